namespace FrostMasks.Platform.Ports;

/// <summary>One row of a gallery folder: a subfolder to open or an image to pick.</summary>
public sealed record GalleryEntry(string Path, string Name, GalleryEntryKind Kind, DateTime ModifiedUtc, long SizeBytes);

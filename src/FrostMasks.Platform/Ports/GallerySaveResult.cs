namespace FrostMasks.Platform.Ports;

/// <summary>Where the saved copy went, or why there is none.</summary>
public sealed record GallerySaveResult(bool Succeeded, string? SavedPath, string? Error);

namespace FrostMasks.Platform.Ports;

/// <summary>
/// The contents of one gallery folder: folders first, then images, newest first in each group.
/// <see cref="Error"/> is set (and the list may be empty) when the folder could not be read; it is the
/// detail for the log, <see cref="Problem"/> the kind of failure for the user.
/// <see cref="ParentFolder"/> is null at the gallery's root.
/// </summary>
public sealed record GalleryListing(string Folder, string? ParentFolder, IReadOnlyList<GalleryEntry> Entries, string? Error)
{
    public bool Success => Error is null;

    public GalleryProblem Problem { get; init; } = Error is null ? GalleryProblem.None : GalleryProblem.ReadError;
}

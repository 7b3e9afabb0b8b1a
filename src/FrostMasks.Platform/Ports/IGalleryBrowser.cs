namespace FrostMasks.Platform.Ports;

/// <summary>Browses the user's pictures folder for the in-app gallery picker.</summary>
public interface IGalleryBrowser
{
    /// <summary>The folder the picker opens on (the XDG pictures folder).</summary>
    string RootFolder { get; }

    /// <summary>Lists subfolders and image files of <paramref name="folder"/>; never throws for an unreadable folder.</summary>
    GalleryListing List(string folder);

    /// <summary>
    /// A small upright copy of the image (longer side at most <paramref name="maxSize"/>), made on a
    /// worker thread and cached by path and modification time. Null, with a log line, when the file
    /// cannot be decoded.
    /// </summary>
    Task<RgbaImage?> GetThumbnailAsync(string imagePath, int maxSize = 256, CancellationToken cancellationToken = default);
}

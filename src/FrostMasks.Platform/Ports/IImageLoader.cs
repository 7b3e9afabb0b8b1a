namespace FrostMasks.Platform.Ports;

/// <summary>Loads photos for the face pipeline and thumbnails: upright (EXIF orientation applied) and no larger than asked.</summary>
public interface IImageLoader
{
    /// <summary>
    /// Decodes the image at <paramref name="path"/> (JPEG, PNG, WebP, BMP), turns it upright and
    /// scales it down so that its longer side is at most <paramref name="maxSize"/> (0 or less: no limit).
    /// Never throws for a bad file: the result carries the reason.
    /// </summary>
    ImageLoadResult Load(string path, int maxSize);

    /// <summary>As <see cref="Load(string,int)"/>, from bytes already in memory.</summary>
    ImageLoadResult Load(ReadOnlySpan<byte> encoded, int maxSize);
}

namespace FrostMasks.Platform.Ports;

/// <summary>
/// The faces the user captured, kept as PNG files in the data folder so a returning user gets one back in a tap.
/// Failures come back as results; nothing is thrown to the caller.
/// </summary>
public interface ISavedFaces
{
    /// <summary>Keeps a face under a new, time-based name.</summary>
    FileSaveResult Save(RgbaImage face);

    /// <summary>The newest kept faces first, at most <paramref name="count"/>.</summary>
    IReadOnlyList<string> Newest(int count);

    /// <summary>A kept face, no larger than <paramref name="maxSize"/> on its longer side.</summary>
    ImageLoadResult Load(string path, int maxSize);

    /// <summary>Forgets a kept face; null when done, otherwise why not.</summary>
    string? Delete(string path);
}

namespace FrostMasks.Platform.Ports;

/// <summary>Where a file was written, or why it was not.</summary>
public sealed record FileSaveResult(bool Success, string? Path, string? Error)
{
    public static FileSaveResult Saved(string path) => new(true, path, null);
    public static FileSaveResult Failed(string error) => new(false, null, error);
}

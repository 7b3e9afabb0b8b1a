using System.Globalization;
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Files;

/// <summary>
/// Captured faces as "face_" + local time + ".png" in one folder of the data folder, written through the photo
/// saver (a temporary file moved into place) and read through the image loader. Only files of that pattern in
/// that folder are listed, read or deleted.
/// </summary>
public sealed class SavedFaceFolder : ISavedFaces
{
    public const string Prefix = "face_";
    private const string Pattern = Prefix + "*.png";
    /// <summary>More than any face capture gives; anything larger in the folder is not ours.</summary>
    public const long MaximumFileBytes = 32L * 1024 * 1024;

    private readonly IPhotoSaver saver;
    private readonly IImageLoader loader;
    private readonly Func<DateTime> now;
    private readonly Action<string> log;

    public SavedFaceFolder(string folder, IPhotoSaver saver, IImageLoader loader, Func<DateTime>? now = null, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        Folder = Path.GetFullPath(folder);
        this.saver = saver ?? throw new ArgumentNullException(nameof(saver));
        this.loader = loader ?? throw new ArgumentNullException(nameof(loader));
        this.now = now ?? (() => DateTime.Now);
        this.log = log ?? (_ => { });
    }

    public string Folder { get; }

    public FileSaveResult Save(RgbaImage face)
    {
        string stamp = now().ToString("yyyyMMdd_HHmmss_fff", CultureInfo.InvariantCulture);
        string name = Prefix + stamp + ".png";
        // A second face in the same millisecond gets a suffix that still sorts after the first.
        for (int attempt = 2; File.Exists(Path.Combine(Folder, name)) && attempt < 1000; attempt++)
            name = $"{Prefix}{stamp}_{attempt:000}.png";
        var result = saver.SavePng(face.Pixels, face.Width, face.Height, Folder, name);
        log(result.Success ? "saved faces: kept " + result.Path : "saved faces: the face was not kept: " + result.Error);
        return result;
    }

    public IReadOnlyList<string> Newest(int count)
    {
        if (count <= 0) return [];
        try
        {
            if (!Directory.Exists(Folder)) return [];
            // The names carry the time, so name order is age order, whatever the file times say.
            return Directory.EnumerateFiles(Folder, Pattern, SearchOption.TopDirectoryOnly)
                .OrderByDescending(p => Path.GetFileName(p), StringComparer.Ordinal)
                .Take(count)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log("saved faces: the folder cannot be read: " + e.Message);
            return [];
        }
    }

    public ImageLoadResult Load(string path, int maxSize)
    {
        if (!IsOurs(path)) return ImageLoadResult.Failed("not a kept face");
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return ImageLoadResult.Failed("the face file is gone", ImageLoadProblem.Missing);
            if (info.Length > MaximumFileBytes) return ImageLoadResult.Failed($"the face file is too large ({info.Length} bytes)", ImageLoadProblem.TooLarge);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ImageLoadResult.Failed(e.Message, ImageLoadProblem.Unreadable);
        }
        return loader.Load(path, maxSize);
    }

    public string? Delete(string path)
    {
        if (!IsOurs(path)) return "not a kept face";
        try
        {
            File.Delete(path);
            log("saved faces: forgot " + path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>A file of our pattern directly in our folder, whatever the path's spelling.</summary>
    private bool IsOurs(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return false;
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
        var name = Path.GetFileName(full);
        return string.Equals(Path.GetDirectoryName(full), Folder, StringComparison.Ordinal)
               && name.StartsWith(Prefix, StringComparison.Ordinal) && name.EndsWith(".png", StringComparison.Ordinal);
    }
}

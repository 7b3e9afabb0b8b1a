using FrostMasks.Platform.Files;
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Sharing;

/// <summary>
/// The desktop's gallery is the videos folder: an album is a subfolder of it. Copies go through a
/// hidden temporary name, so a failed copy never leaves a half file under the real name.
/// </summary>
public sealed class FolderGallerySaver : IGallerySaver
{
    private readonly string? _videosRoot;
    private readonly Action<string> _log;
    private readonly Threading.EventDelivery _events;

    /// <param name="videosRoot">The videos folder; null resolves it by the XDG rules at every save.</param>
    /// <param name="eventDispatcher">where completions are called: the host's dispatcher; null calls them on the worker</param>
    public FolderGallerySaver(string? videosRoot = null, Action<string>? log = null, Action<Action>? eventDispatcher = null)
    {
        _videosRoot = videosRoot;
        _log = log ?? (_ => { });
        _events = new Threading.EventDelivery(eventDispatcher, _log);
    }

    public void SaveVideo(string sourcePath, string album, string fileName, Action<GallerySaveResult> completed)
    {
        Task.Run(() =>
        {
            var result = Save(sourcePath, album, fileName);
            if (result.Succeeded) _log($"gallery: saved {sourcePath} as {result.SavedPath}");
            else _log($"gallery: could not save {sourcePath}: {result.Error}");
            _events.Raise(() => completed(result), "gallery: completion handler threw: ");
        });
    }

    /// <summary>The same save, run on the caller's thread.</summary>
    public GallerySaveResult Save(string sourcePath, string album, string fileName)
    {
        string? temp = null;
        try
        {
            if (string.IsNullOrEmpty(sourcePath) || !File.Exists(sourcePath))
                return new GallerySaveResult(false, null, $"there is no video at \"{sourcePath}\"");
            var folder = Path.Combine(_videosRoot ?? new XdgFolders().Videos, SafeName(album, "Videos"));
            Directory.CreateDirectory(folder);
            var name = SafeName(Path.GetFileName(fileName), Path.GetFileName(sourcePath));

            temp = Path.Combine(folder, $".{name}.{Guid.NewGuid():N}.part");
            File.Copy(sourcePath, temp);
            var stem = Path.GetFileNameWithoutExtension(name);
            var extension = Path.GetExtension(name);
            for (var i = 0; i < 10000; i++)
            {
                var target = Path.Combine(folder, i == 0 ? name : $"{stem} ({i}){extension}");
                if (File.Exists(target)) continue;
                try
                {
                    File.Move(temp, target, overwrite: false);
                    temp = null;
                    return new GallerySaveResult(true, target, null);
                }
                catch (IOException) when (File.Exists(target)) { } // taken meanwhile: next number
            }
            return new GallerySaveResult(false, null, $"no free name for {name} in {folder}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new GallerySaveResult(false, null, e.Message);
        }
        finally
        {
            if (temp is not null) try { File.Delete(temp); } catch (Exception) { }
        }
    }

    // Album and file names are single path components: separators and dot names would leave the folder.
    private static string SafeName(string? name, string fallback)
    {
        if (string.IsNullOrWhiteSpace(name)) return fallback;
        var cleaned = new string(name.Select(c => c == '/' || c == '\\' || c == '\0' || char.IsControl(c) ? '_' : c).ToArray()).Trim();
        return cleaned is "" or "." or ".." ? fallback : cleaned;
    }
}

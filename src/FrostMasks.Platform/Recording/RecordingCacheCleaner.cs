namespace FrostMasks.Platform.Recording;

/// <summary>
/// Finished recordings wait in the cache folder until they are saved or shared (shared links point
/// at them). Files older than the kept age are removed when the app starts, so the cache does not
/// grow for ever; only the recorder's own MP4 files are touched.
/// </summary>
public static class RecordingCacheCleaner
{
    public static readonly TimeSpan DefaultKeep = TimeSpan.FromDays(7);

    /// <returns>How many files were removed.</returns>
    public static int RemoveOld(string folder, TimeSpan keep, DateTime utcNow, Action<string>? log = null)
    {
        if (!Directory.Exists(folder)) return 0;
        int removed = 0;
        foreach (var file in Directory.EnumerateFiles(folder, "FrostMasks_*.mp4", SearchOption.TopDirectoryOnly))
        {
            try
            {
                var info = new FileInfo(file);
                if (info.LinkTarget != null || utcNow - info.LastWriteTimeUtc <= keep) continue;
                info.Delete();
                removed++;
            }
            catch (Exception e)
            {
                log?.Invoke($"Recording cache: could not remove {file}: {e.Message}");
            }
        }
        if (removed > 0) log?.Invoke($"Recording cache: removed {removed} recording(s) older than {keep.TotalDays:0} days");
        return removed;
    }
}

/*
 * Finds the ffmpeg executable by testing for files on disk, without running anything, and answers
 * null when there is none.
 */
namespace FrostMasks.Platform.Camera;

/// <summary>Finds the ffmpeg program: a configured path first, else the first one on PATH.</summary>
internal static class FfmpegLocator
{
    public static string? Find(string? configuredPath)
    {
        // A configured path that names no file gives null at once; PATH is searched only when the
        // setting is null or blank.
        if (!string.IsNullOrWhiteSpace(configuredPath))
            return File.Exists(configuredPath) ? Path.GetFullPath(configuredPath) : null;

        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var name in OperatingSystem.IsWindows() ? new[] { "ffmpeg.exe" } : new[] { "ffmpeg" })
            {
                string candidate = Path.Combine(dir, name);
                if (File.Exists(candidate)) return candidate;
            }
        }
        return null;
    }
}

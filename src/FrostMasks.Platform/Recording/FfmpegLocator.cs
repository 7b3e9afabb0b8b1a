namespace FrostMasks.Platform.Recording;

/// <summary>Finds the ffmpeg tools: a configured path first, else the PATH.</summary>
public static class FfmpegLocator
{
    /// <summary>Full path of <paramref name="tool"/> ("ffmpeg", "ffprobe"), or null with the reason.</summary>
    public static string? Find(string tool, string? configuredPath, out string? reason)
    {
        reason = null;
        if (!string.IsNullOrWhiteSpace(configuredPath))
        {
            if (IsExecutableFile(configuredPath)) return Path.GetFullPath(configuredPath);
            reason = $"{tool} not found at the configured path \"{configuredPath}\"";
            return null;
        }
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, tool);
            if (IsExecutableFile(candidate)) return candidate;
        }
        reason = $"{tool} is not installed (not found on PATH); install the ffmpeg package to record and play videos";
        return null;
    }

    private static bool IsExecutableFile(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            if (OperatingSystem.IsWindows()) return true;
            var mode = File.GetUnixFileMode(path);
            return (mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
        }
        catch (Exception) { return false; }
    }
}

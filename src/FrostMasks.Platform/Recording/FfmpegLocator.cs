using FrostMasks.Platform.Programs;

namespace FrostMasks.Platform.Recording;

/// <summary>Finds the ffmpeg tools: a configured path first, else the PATH.</summary>
public static class FfmpegLocator
{
    /// <summary>Full path of <paramref name="tool"/> ("ffmpeg", "ffprobe"), or null with the reason.</summary>
    public static string? Find(string tool, string? configuredPath, out string? reason)
    {
        string? found = ProgramLocator.Find(configuredPath, [tool]);
        reason = found != null ? null
            : !string.IsNullOrWhiteSpace(configuredPath) ? $"{tool} not found at the configured path \"{configuredPath}\""
            : $"{tool} is not installed (not found on PATH); install the ffmpeg package to record and play videos";
        return found;
    }
}

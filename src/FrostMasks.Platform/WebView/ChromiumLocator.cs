using FrostMasks.Platform.Programs;

namespace FrostMasks.Platform.WebView;

/// <summary>Finds the browser program: the configured path, else the usual names on PATH.</summary>
public static class ChromiumLocator
{
    private static readonly string[] ProgramNames = ["chromium", "chromium-browser", "google-chrome"];

    /// <summary>The program's full path, or null with the reason it cannot be used.</summary>
    public static string? Locate(string? configuredPath, out string? reason)
    {
        string? found = ProgramLocator.Find(configuredPath, ProgramNames);
        reason = found != null ? null
            : !string.IsNullOrWhiteSpace(configuredPath) ? $"the configured browser \"{configuredPath}\" does not exist or cannot be run"
            : "no chromium, chromium-browser or google-chrome on PATH; install Debian's chromium package or set the browser path";
        return found;
    }
}

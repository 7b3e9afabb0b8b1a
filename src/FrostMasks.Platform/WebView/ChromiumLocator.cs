namespace FrostMasks.Platform.WebView;

/// <summary>Finds the browser program: the configured path, else the usual names on PATH.</summary>
public static class ChromiumLocator
{
    private static readonly string[] ProgramNames = ["chromium", "chromium-browser", "google-chrome"];

    /// <summary>The program's full path, or null with the reason it cannot be used.</summary>
    public static string? Locate(string? configuredPath, out string? reason)
    {
        reason = null;
        if (!string.IsNullOrWhiteSpace(configuredPath))
        {
            if (IsExecutable(configuredPath)) return Path.GetFullPath(configuredPath);
            reason = $"the configured browser \"{configuredPath}\" does not exist or cannot be run";
            return null;
        }

        string[] folders = (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        foreach (string name in ProgramNames)
            foreach (string folder in folders)
            {
                string candidate = Path.Combine(folder, name);
                if (IsExecutable(candidate)) return candidate;
            }

        reason = "no chromium, chromium-browser or google-chrome on PATH; install Debian's chromium package or set the browser path";
        return null;
    }

    private static bool IsExecutable(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            if (OperatingSystem.IsWindows()) return true;
            UnixFileMode mode = File.GetUnixFileMode(path);
            return (mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
        }
        catch (Exception)
        {
            return false;
        }
    }
}

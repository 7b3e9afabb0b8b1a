namespace FrostMasks.Platform.Programs;

/// <summary>
/// Finds a program to run: the configured path when one is set, else the first of its names found on
/// PATH. Either way the file must exist and carry an execute bit, so a stray data file of the same
/// name is never started.
/// </summary>
public static class ProgramLocator
{
    /// <summary>
    /// The full path of the program, or null. A configured path that cannot be run gives null rather
    /// than a PATH search: the user asked for that one. Earlier names win over later ones, then earlier
    /// PATH folders; <paramref name="searchPath"/> stands for PATH when given.
    /// </summary>
    public static string? Find(string? configuredPath, IReadOnlyList<string> names, string? searchPath = null)
    {
        if (!string.IsNullOrWhiteSpace(configuredPath))
            return IsExecutable(configuredPath) ? Path.GetFullPath(configuredPath) : null;

        string[] folders = (searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        foreach (string name in names)
            foreach (string folder in folders)
                foreach (string file in OperatingSystem.IsWindows() ? new[] { name + ".exe", name } : new[] { name })
                {
                    string candidate = Path.Combine(folder, file);
                    if (IsExecutable(candidate)) return Path.GetFullPath(candidate);
                }
        return null;
    }

    public static bool IsExecutable(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            if (OperatingSystem.IsWindows()) return true;
            UnixFileMode mode = File.GetUnixFileMode(path);
            return (mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }
}

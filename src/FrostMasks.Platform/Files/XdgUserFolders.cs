namespace FrostMasks.Platform.Files;

/// <summary>
/// The user's pictures and videos folders as the XDG user-dirs rules give them: an explicit
/// environment variable, else ~/.config/user-dirs.dirs (or $XDG_CONFIG_HOME's), else ~/Pictures
/// and ~/Videos.
/// </summary>
public sealed class XdgUserFolders
{
    private readonly Func<string, string?> environment;

    public XdgUserFolders(Func<string, string?>? environment = null)
    {
        this.environment = environment ?? Environment.GetEnvironmentVariable;
    }

    public string Home
    {
        get
        {
            string? home = environment("HOME");
            return string.IsNullOrWhiteSpace(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home;
        }
    }

    public string Pictures => Resolve("XDG_PICTURES_DIR", "Pictures");

    public string Videos => Resolve("XDG_VIDEOS_DIR", "Videos");

    private string Resolve(string key, string fallbackName)
    {
        string home = Home;
        string? fromEnvironment = Expand(environment(key), home);
        if (fromEnvironment is not null) return fromEnvironment;

        string? configHome = environment("XDG_CONFIG_HOME");
        if (string.IsNullOrWhiteSpace(configHome) || !Path.IsPathRooted(configHome)) configHome = Path.Combine(home, ".config");
        string file = Path.Combine(configHome, "user-dirs.dirs");
        try
        {
            if (File.Exists(file))
            {
                string? fromFile = ReadUserDirsEntry(File.ReadAllText(file), key, home);
                if (fromFile is not null) return fromFile;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable user-dirs file means the defaults, as the desktop itself would do.
        }
        return Path.Combine(home, fallbackName);
    }

    /// <summary>The value of one entry of a user-dirs.dirs file (shell-style KEY="$HOME/Name" lines), or null.</summary>
    public static string? ReadUserDirsEntry(string fileText, string key, string home)
    {
        string? found = null;
        foreach (var rawLine in fileText.Split('\n'))
        {
            string line = rawLine.Trim();
            if (line.Length == 0 || line[0] == '#' || !line.StartsWith(key + "=", StringComparison.Ordinal)) continue;
            string value = line[(key.Length + 1)..].Trim();
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
            value = value.Replace("\\\"", "\"").Replace("\\\\", "\\");
            found = Expand(value, home) ?? found; // the last valid line wins, as when the shell sources it
        }
        return found;
    }

    // Only "$HOME/…" and absolute paths are valid there; anything else is ignored.
    private static string? Expand(string? value, string home)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        value = value.Trim();
        foreach (var prefix in new[] { "$HOME", "${HOME}" })
        {
            if (value == prefix) return home;
            if (value.StartsWith(prefix + "/", StringComparison.Ordinal)) return Path.Combine(home, value[(prefix.Length + 1)..]);
        }
        return Path.IsPathRooted(value) ? value : null;
    }
}

namespace FrostMasks.Platform.Files;

/// <summary>
/// Every folder the app takes from the XDG rules, decided one way. The base folders: the variable when
/// it holds an absolute path (a relative one is invalid and ignored), else the default under the home
/// folder. The user's pictures and videos folders: the variable, else ~/.config/user-dirs.dirs (or
/// $XDG_CONFIG_HOME's), else ~/Pictures and ~/Videos; one set to the home folder itself means "not set up".
/// </summary>
public sealed class XdgFolders
{
    private readonly Func<string, string?> environment;

    public XdgFolders(Func<string, string?>? environment = null)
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

    public string DataHome => BaseFolder("XDG_DATA_HOME", ".local", "share");

    public string StateHome => BaseFolder("XDG_STATE_HOME", ".local", "state");

    public string ConfigHome => BaseFolder("XDG_CONFIG_HOME", ".config");

    public string CacheHome => BaseFolder("XDG_CACHE_HOME", ".cache");

    /// <summary>$XDG_RUNTIME_DIR when it is an absolute path; there is no default, so null otherwise.</summary>
    public string? RuntimeDir => Absolute(environment("XDG_RUNTIME_DIR"));

    public string Pictures => UserFolder("XDG_PICTURES_DIR", "Pictures");

    public string Videos => UserFolder("XDG_VIDEOS_DIR", "Videos");

    private string BaseFolder(string key, params string[] defaultUnderHome) =>
        Absolute(environment(key)) ?? Path.Combine([Home, .. defaultUnderHome]);

    private static string? Absolute(string? value) =>
        !string.IsNullOrWhiteSpace(value) && Path.IsPathRooted(value) ? value : null;

    private string UserFolder(string key, string fallbackName)
    {
        string home = Home;
        string? fromEnvironment = SetUp(Expand(environment(key), home), home);
        if (fromEnvironment is not null) return fromEnvironment;

        string file = Path.Combine(ConfigHome, "user-dirs.dirs");
        try
        {
            if (File.Exists(file))
            {
                string? fromFile = SetUp(ReadUserDirsEntry(File.ReadAllText(file), key, home), home);
                if (fromFile is not null) return fromFile;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable user-dirs file means the defaults, as the desktop itself would do.
        }
        return Path.Combine(home, fallbackName);
    }

    // xdg-user-dirs points a folder at the home folder to turn it off; the app then keeps to its default.
    private static string? SetUp(string? folder, string home) =>
        folder is not null && Path.TrimEndingDirectorySeparator(folder) != Path.TrimEndingDirectorySeparator(home) ? folder : null;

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

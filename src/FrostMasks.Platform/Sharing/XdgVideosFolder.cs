/*
 * Resolves a folder for videos by trying sources in turn and falling through when one is missing
 * or unusable. The public overload supplies the real environment and profile folder to the other
 * one, which takes both as arguments and so can run against made-up values. No step checks that
 * the resulting folder exists.
 */
namespace FrostMasks.Platform.Sharing;

/// <summary>The user's videos folder by the XDG rules: the variable, then user-dirs.dirs, then ~/Videos.</summary>
public static class XdgVideosFolder
{
    public static string Resolve() => Resolve(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    public static string Resolve(Func<string, string?> environment, string home)
    {
        var direct = environment("XDG_VIDEOS_DIR");
        // A relative path is ignored, since it would depend on the current directory.
        if (!string.IsNullOrWhiteSpace(direct) && Path.IsPathRooted(direct)) return direct;

        var config = environment("XDG_CONFIG_HOME");
        if (string.IsNullOrWhiteSpace(config) || !Path.IsPathRooted(config)) config = Path.Combine(home, ".config");
        var fromFile = ReadUserDirs(Path.Combine(config, "user-dirs.dirs"), home);
        // A videos folder set to the home folder itself means "not set up".
        if (fromFile is not null && Path.TrimEndingDirectorySeparator(fromFile) != Path.TrimEndingDirectorySeparator(home)) return fromFile;
        return Path.Combine(home, "Videos");
    }

    private static string? ReadUserDirs(string file, string home)
    {
        string[] lines;
        // The file can vanish or be unreadable between the check and the read, so both sit in one
        // try.
        try { if (!File.Exists(file)) return null; lines = File.ReadAllLines(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            // The first line with this key decides, whether or not its value is usable.
            if (!line.StartsWith("XDG_VIDEOS_DIR=", StringComparison.Ordinal)) continue;
            var value = line["XDG_VIDEOS_DIR=".Length..].Trim();
            // The length test stops a lone quote, which would pass both quote checks and break the
            // slice below.
            if (value.Length < 2 || value[0] != '"' || value[^1] != '"') return null;
            value = value[1..^1];
            // The file allows only "$HOME/..." or an absolute path.
            if (value == "$HOME") return home;
            // With home /home/u, "$HOME/Clips" becomes /home/u/Clips.
            if (value.StartsWith("$HOME/", StringComparison.Ordinal)) return Path.Combine(home, value["$HOME/".Length..]);
            return value.StartsWith('/') ? value : null;
        }
        return null;
    }
}

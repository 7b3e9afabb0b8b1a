using FrostMasks.Platform.Files;

namespace FrostMasks.Desktop.Launcher;

/// <summary>
/// Puts Frost Masks in the user's applications menu: a .desktop launcher in
/// $XDG_DATA_HOME/applications and the icon, as PNGs of the launcher sizes and an SVG, in the
/// hicolor theme under $XDG_DATA_HOME/icons.
/// </summary>
public static class DesktopEntry
{
    public const string Id = "frostmasks";

    public static string DataHome() => new XdgFolders().DataHome;

    /// <summary>The launcher's text for a program at <paramref name="executable"/>.</summary>
    public static string Launcher(string executable) => string.Join("\n",
        "[Desktop Entry]",
        "Type=Application",
        "Version=1.5",
        "Name=Frost Masks",
        "GenericName=Christmas greetings",
        "GenericName[es]=Felicitaciones navideñas",
        "Comment=Your face on dancing Christmas characters: greetings, photos and videos",
        "Comment[es]=Tu cara en personajes navideños que bailan: saludos, fotos y vídeos",
        $"Exec={Quote(executable)}",
        $"Icon={Id}",
        "Terminal=false",
        "Categories=Graphics;Photography;Video;",
        "Keywords=christmas;greeting;face;filter;video;navidad;",
        "StartupWMClass=Frost Masks",
        "") ;

    /// <summary>Writes the launcher and icons; returns the files written.</summary>
    public static IReadOnlyList<string> Install(string executable, string? dataHome = null)
    {
        var root = dataHome ?? DataHome();
        var written = new List<string>();
        void Write(string path, byte[] bytes)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            written.Add(path);
        }
        var icons = Path.Combine(root, "icons", "hicolor");
        foreach (var size in AppIcon.LauncherSizes)
            Write(Path.Combine(icons, $"{size}x{size}", "apps", Id + ".png"), AppIcon.Png(size));
        Write(Path.Combine(icons, "scalable", "apps", Id + ".svg"), System.Text.Encoding.UTF8.GetBytes(AppIcon.Svg));
        Write(Path.Combine(root, "applications", Id + ".desktop"), System.Text.Encoding.UTF8.GetBytes(Launcher(executable)));
        return written;
    }

    /// <summary>Exec= quoting: a path with blanks or specials goes in double quotes, with \, ", ` and $ escaped.</summary>
    public static string Quote(string path)
    {
        if (path.All(ch => char.IsLetterOrDigit(ch) || "/._-+".Contains(ch))) return path;
        var escaped = path.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("`", "\\`").Replace("$", "\\$");
        return "\"" + escaped.Replace("%", "%%") + "\"";
    }
}

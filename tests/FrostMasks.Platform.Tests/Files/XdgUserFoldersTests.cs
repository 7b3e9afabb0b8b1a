/*
 * Checks that XdgUserFolders finds the pictures and videos folders from a variable, then the
 * user-dirs.dirs file, then a default under home. The variables come from the Environment helper's
 * lookup function and HOME is a temporary folder, so the machine's own settings play no part. Each
 * test writes the file it needs before it builds the object under test.
 */
using FrostMasks.Platform.Files;
using FrostMasks.Platform.Tests.Imaging;

namespace FrostMasks.Platform.Tests.Files;

public class XdgUserFoldersTests
{
    private readonly string home = TestImages.TempFolder();

    /// <summary>
    /// A relative path is refused from either source, but with different results: in the variable
    /// it hands over to the file, and in the file it leaves only the default. Of two lines for the
    /// same folder the last one counts.
    /// </summary>
    [Theory]
    [InlineData(null, null, "Pictures")]                                        // nothing set: the default
    [InlineData("/srv/photos", null, "/srv/photos")]                             // the environment wins
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "Bilder")]
    [InlineData(null, "# written by xdg-user-dirs\nXDG_PICTURES_DIR=\"/data/Fotos\"\n", "/data/Fotos")]
    [InlineData(null, "XDG_PICTURES_DIR=\"Fotos\"", "Pictures")]                 // relative paths are not valid there
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/Old\"\nXDG_PICTURES_DIR=\"$HOME/New\"", "New")]
    [InlineData("relative/dir", "XDG_PICTURES_DIR=\"${HOME}/Imágenes\"", "Imágenes")]
    [InlineData(null, "XDG_VIDEOS_DIR=\"$HOME/Filme\"", "Pictures")]             // another folder's line is not ours
    public void Pictures_folder_follows_the_xdg_rules(string? environmentValue, string? userDirs, string expected)
    {
        string config = Path.Combine(home, ".config");
        Directory.CreateDirectory(config);
        if (userDirs is not null) File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), userDirs);
        var folders = new XdgUserFolders(Environment(("HOME", home), ("XDG_PICTURES_DIR", environmentValue)));

        // Relative expectations are resolved against the temporary home, whose path is not known
        // when the rows are written.
        string want = Path.IsPathRooted(expected) ? expected : Path.Combine(home, expected);
        Assert.Equal(want, folders.Pictures);
    }

    [Fact]
    public void Config_home_variable_moves_the_user_dirs_file()
    {
        // The default .config folder is never made here, so both answers can only come from the
        // moved file.
        string config = Path.Combine(home, "elsewhere");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "XDG_VIDEOS_DIR=\"$HOME/Filme\"\nXDG_PICTURES_DIR=\"$HOME/Bilder\"");

        var folders = new XdgUserFolders(Environment(("HOME", home), ("XDG_CONFIG_HOME", config)));

        Assert.Equal(Path.Combine(home, "Bilder"), folders.Pictures);
        Assert.Equal(Path.Combine(home, "Filme"), folders.Videos);
    }

    /// <summary>
    /// Variables that a test does not list come back as null, as if unset.
    /// </summary>
    private static Func<string, string?> Environment(params (string Key, string? Value)[] values) =>
        key => values.FirstOrDefault(v => v.Key == key).Value;
}

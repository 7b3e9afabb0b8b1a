/*
 * Checks how XdgFolders finds a user's folders from environment variables, the user-dirs.dirs file
 * and built-in defaults. No real environment is read: the Environment helper turns a list of pairs
 * into the lookup function that XdgFolders takes, and HOME points at a temporary folder. Pictures
 * and Videos go through three steps, first the variable, then the file, then a default under home.
 * The base folders have no file step, and the runtime folder has no default either. Tests that
 * need the file write it before they build the XdgFolders.
 */
using FrostMasks.Platform.Files;
using FrostMasks.Platform.Tests.Imaging;

namespace FrostMasks.Platform.Tests.Files;

public class XdgFoldersTests
{
    private readonly string home = TestImages.TempFolder();

    /// <summary>
    /// Each row gives the variable, the file's text and the result. An invalid value is passed over
    /// and the next source gets its turn: "relative/dir" in the variable is ignored, so the file's
    /// ${HOME}/Imágenes is used. When the file names the folder twice, the later line wins.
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
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/\"", "Pictures")]                // pointed at home: turned off, so the default
    [InlineData("$HOME", null, "Pictures")]
    [InlineData(null, "XDG_PICTURES_DIR=relative/path", "Pictures")]             // unquoted and relative: invalid
    public void Pictures_folder_follows_the_xdg_rules(string? environmentValue, string? userDirs, string expected)
    {
        string config = Path.Combine(home, ".config");
        Directory.CreateDirectory(config);
        if (userDirs is not null) File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), userDirs);
        var folders = new XdgFolders(Environment(("HOME", home), ("XDG_PICTURES_DIR", environmentValue)));

        // An expected value without a leading slash is meant under home, so "Bilder" stands for
        // the Bilder folder inside the temporary home.
        string want = Path.IsPathRooted(expected) ? expected : Path.Combine(home, expected);
        Assert.Equal(want, folders.Pictures);
    }

    /// <summary>
    /// The file exists only in the moved folder, so finding Bilder and Filme proves that
    /// XDG_CONFIG_HOME was followed. The videos line comes first, so each property must pick its
    /// line by key and not by position.
    /// </summary>
    [Fact]
    public void Config_home_variable_moves_the_user_dirs_file()
    {
        string config = Path.Combine(home, "elsewhere");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "XDG_VIDEOS_DIR=\"$HOME/Filme\"\nXDG_PICTURES_DIR=\"$HOME/Bilder\"");

        var folders = new XdgFolders(Environment(("HOME", home), ("XDG_CONFIG_HOME", config)));

        Assert.Equal(Path.Combine(home, "Bilder"), folders.Pictures);
        Assert.Equal(Path.Combine(home, "Filme"), folders.Videos);
    }

    [Fact]
    public void Videos_folder_reads_its_own_line_and_falls_back_to_videos_under_home()
    {
        string config = Path.Combine(home, ".config");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "# comment\nXDG_MUSIC_DIR=\"$HOME/Music\"\nXDG_VIDEOS_DIR=\"/srv/clips\"\n");
        // A new XdgFolders is built for each check, so no result can carry over from an earlier
        // state of the file or the variables.
        Assert.Equal("/srv/clips", new XdgFolders(Environment(("HOME", home))).Videos);
        // The file still says /srv/clips here; the variable takes precedence.
        Assert.Equal("/media/films", new XdgFolders(Environment(("HOME", home), ("XDG_VIDEOS_DIR", "/media/films"))).Videos);

        // A folder set to home itself counts as turned off, so the default under home is used and
        // not home.
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "XDG_VIDEOS_DIR=\"$HOME\"\n");
        Assert.Equal(Path.Combine(home, "Videos"), new XdgFolders(Environment(("HOME", home))).Videos);
    }

    // A relative value is invalid by the base-directory rules and ignored, as is an empty one.
    [Theory]
    [InlineData("XDG_DATA_HOME", null, ".local/share")]
    [InlineData("XDG_DATA_HOME", "/srv/data", "/srv/data")]
    [InlineData("XDG_DATA_HOME", "relative/data", ".local/share")]
    [InlineData("XDG_DATA_HOME", "", ".local/share")]
    [InlineData("XDG_STATE_HOME", null, ".local/state")]
    [InlineData("XDG_STATE_HOME", "/srv/state", "/srv/state")]
    [InlineData("XDG_STATE_HOME", "state", ".local/state")]
    [InlineData("XDG_CONFIG_HOME", null, ".config")]
    [InlineData("XDG_CONFIG_HOME", "/etc/me", "/etc/me")]
    [InlineData("XDG_CONFIG_HOME", "./conf", ".config")]
    [InlineData("XDG_CACHE_HOME", null, ".cache")]
    [InlineData("XDG_CACHE_HOME", "/tmp/cache", "/tmp/cache")]
    [InlineData("XDG_CACHE_HOME", "cache", ".cache")]
    public void Base_folders_take_an_absolute_variable_else_their_default_under_home(string key, string? value, string expected)
    {
        var folders = new XdgFolders(Environment(("HOME", home), (key, value)));
        // The last arm takes any key not named above, so a row for a new variable needs its own
        // arm or it would be compared with CacheHome.
        string got = key switch
        {
            "XDG_DATA_HOME" => folders.DataHome,
            "XDG_STATE_HOME" => folders.StateHome,
            "XDG_CONFIG_HOME" => folders.ConfigHome,
            _ => folders.CacheHome,
        };
        Assert.Equal(Path.IsPathRooted(expected) ? expected : Path.Combine(home, expected), got);
    }

    /// <summary>
    /// With no usable value the result is null, so callers must be ready to have no runtime folder
    /// at all.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("/run/user/1000", "/run/user/1000")]
    [InlineData("run/user/1000", null)]
    public void Runtime_folder_has_no_default_and_ignores_a_relative_value(string? value, string? expected) =>
        Assert.Equal(expected, new XdgFolders(Environment(("HOME", home), ("XDG_RUNTIME_DIR", value))).RuntimeDir);

    /// <summary>
    /// The relative value is ignored as if unset, so the file in the default .config folder is
    /// still the one read.
    /// </summary>
    [Fact]
    public void A_relative_config_home_does_not_move_the_user_dirs_file()
    {
        string config = Path.Combine(home, ".config");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "XDG_PICTURES_DIR=\"$HOME/Bilder\"");
        var folders = new XdgFolders(Environment(("HOME", home), ("XDG_CONFIG_HOME", "elsewhere")));
        Assert.Equal(Path.Combine(home, "Bilder"), folders.Pictures);
    }

    /// <summary>
    /// A key that is not in the list yields the default pair, whose value is null, which is how an
    /// unset variable looks. Inside this class the method's name hides System.Environment.
    /// </summary>
    private static Func<string, string?> Environment(params (string Key, string? Value)[] values) =>
        key => values.FirstOrDefault(v => v.Key == key).Value;
}

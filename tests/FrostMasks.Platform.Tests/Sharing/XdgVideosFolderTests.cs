/*
 * Checks how XdgVideosFolder.Resolve picks the videos folder from a variable lookup, a
 * user-dirs.dirs file and a home path. Both the home folder and the variables are made up by the
 * test, so the result does not depend on the account that runs it.
 */
using FrostMasks.Platform.Sharing;
using FrostMasks.Tests.Fixtures;

namespace FrostMasks.Platform.Tests.Sharing;

public class XdgVideosFolderTests : IDisposable
{
    private readonly TempFolder _home = new();

    public void Dispose() => _home.Dispose();

    [Theory]
    [InlineData("/media/films", null, "/media/films")]                             // the variable wins
    [InlineData(null, "XDG_VIDEOS_DIR=\"$HOME/Películas\"", "{home}/Películas")]   // the file, relative to home
    [InlineData(null, "# comment\nXDG_MUSIC_DIR=\"$HOME/Music\"\nXDG_VIDEOS_DIR=\"/srv/clips\"", "/srv/clips")]
    [InlineData(null, "XDG_VIDEOS_DIR=\"$HOME/\"", "{home}/Videos")]               // set to home: not set up
    [InlineData(null, "XDG_VIDEOS_DIR=relative/path", "{home}/Videos")]            // malformed line
    [InlineData(null, null, "{home}/Videos")]                                     // nothing at all
    [InlineData("relative", null, "{home}/Videos")]                               // a relative variable is ignored
    public void ResolvesByTheXdgRules(string? variable, string? userDirs, string expected)
    {
        var home = _home.Path;
        // With null no file or .config folder is made, which covers a home that was never set up.
        if (userDirs is not null)
        {
            Directory.CreateDirectory(Path.Combine(home, ".config"));
            File.WriteAllText(Path.Combine(home, ".config", "user-dirs.dirs"), userDirs);
        }
        // The lookup returns null both for a variable stored as null and for one that is missing,
        // such as XDG_CONFIG_HOME here.
        var env = new Dictionary<string, string?> { ["XDG_VIDEOS_DIR"] = variable };
        // The temporary home is not known until the test runs, so the attributes write {home} and
        // it is filled in here.
        Assert.Equal(expected.Replace("{home}", home), XdgVideosFolder.Resolve(n => env.GetValueOrDefault(n), home));
    }

    [Fact]
    public void HonoursXdgConfigHome()
    {
        var config = Path.Combine(_home.Path, "elsewhere");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "XDG_VIDEOS_DIR=\"$HOME/Vids\"\n");
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = config };
        // The config folder moves but $HOME in the file does not: the answer is Vids under home,
        // not under elsewhere.
        Assert.Equal(Path.Combine(_home.Path, "Vids"), XdgVideosFolder.Resolve(n => env.GetValueOrDefault(n), _home.Path));
    }
}

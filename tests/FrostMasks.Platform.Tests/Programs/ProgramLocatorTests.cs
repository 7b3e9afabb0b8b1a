/*
 * Checks how ProgramLocator picks a program from a configured path, a list of names and a
 * PATH-style string. Each test builds folders and stub files under its own temporary root and
 * passes the search string in, so programs installed on the machine cannot affect the result.
 */
using FrostMasks.Platform.Programs;

namespace FrostMasks.Platform.Tests.Programs;

public sealed class ProgramLocatorTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("frostmasks-locator-").FullName;

    private string Folder(string name) => Directory.CreateDirectory(Path.Combine(root, name)).FullName;

    /// <summary>
    /// The stub is never run; only its mode matters. The mode is set outright so that the process's
    /// umask has no say in it.
    /// </summary>
    private static string Program(string folder, string name, bool executable)
    {
        string path = Path.Combine(folder, name);
        File.WriteAllText(path, "#!/bin/sh\n");
        File.SetUnixFileMode(path, executable ? UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute : UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return path;
    }

    /// <summary>
    /// Called with no folders it gives an empty string, so that only the configured path can supply
    /// a result.
    /// </summary>
    private string SearchPath(params string[] folders) => string.Join(Path.PathSeparator, folders);

    [Fact]
    public void A_file_without_an_execute_bit_on_PATH_is_passed_over_for_a_later_folder()
    {
        string first = Folder("a"), second = Folder("b");
        Program(first, "ffmpeg", executable: false);
        string real = Program(second, "ffmpeg", executable: true);

        Assert.Equal(real, ProgramLocator.Find(null, ["ffmpeg"], SearchPath(first, second)));
        // With no later folder to turn to the answer is null: the file that cannot be run is not a
        // fallback.
        Assert.Null(ProgramLocator.Find(null, ["ffmpeg"], SearchPath(first)));
    }

    [Fact]
    public void An_earlier_name_wins_over_a_later_one_found_in_an_earlier_folder()
    {
        string first = Folder("a"), second = Folder("b");
        Program(first, "google-chrome", executable: true);
        string chromium = Program(second, "chromium", executable: true);

        // Names are tried in order, each across all folders: chromium in the second folder beats
        // google-chrome in the first.
        Assert.Equal(chromium, ProgramLocator.Find(null, ["chromium", "chromium-browser", "google-chrome"], SearchPath(first, second)));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not executable")]
    [InlineData("a folder")]
    public void A_configured_path_that_cannot_be_run_gives_nothing_even_when_PATH_has_the_program(string kind)
    {
        string onPath = Folder("path");
        Program(onPath, "ffmpeg", executable: true);
        // The last case is a folder, which normally has execute bits too, so checking the mode
        // alone would accept it.
        string configured = kind switch
        {
            "missing" => Path.Combine(root, "no-such-ffmpeg"),
            "not executable" => Program(Folder("conf"), "ffmpeg", executable: false),
            _ => Folder("ffmpeg-dir"),
        };

        Assert.Null(ProgramLocator.Find(configured, ["ffmpeg"], SearchPath(onPath)));
    }

    [Fact]
    public void A_configured_program_is_used_as_its_full_path()
    {
        string configured = Program(Folder("conf"), "my-ffmpeg", executable: true);
        // The path goes in relative to the current directory and must come back absolute.
        string relative = Path.GetRelativePath(Environment.CurrentDirectory, configured);

        Assert.Equal(configured, ProgramLocator.Find(relative, ["ffmpeg"], SearchPath()));
    }

    public void Dispose() => Directory.Delete(root, recursive: true);
}

/*
 * Tests how each share target becomes a program start or a D-Bus request, without starting real
 * programs. Sheet builds the object under test from a recording launcher, a scripted file manager
 * and a made-up environment; the tests then read what the launcher and file manager were given.
 * The launcher, temporary folder and video file are fields, set up anew for each test because
 * xUnit creates one instance per test.
 */
using FrostMasks.Platform.Ports;
using FrostMasks.Platform.Sharing;
using FrostMasks.Tests.Fixtures;

namespace FrostMasks.Platform.Tests.Sharing;

public class DesktopShareSheetTests : IDisposable
{
    private readonly TempFolder _tmp = new();
    private readonly string _video;
    private readonly RecordingProcessLauncher _launcher = new();

    public DesktopShareSheetTests()
    {
        // Spaces, a shell metacharacter and non-ASCII: all must reach the program untouched.
        var folder = Path.Combine(_tmp.Path, "Frost Masks");
        Directory.CreateDirectory(folder);
        _video = Path.Combine(folder, "feliz navidad; ñ.mp4");
        File.WriteAllText(_video, "mp4");
    }

    public void Dispose() => _tmp.Dispose();

    /// <summary>
    /// By default only an X display is set and the file manager succeeds: ScriptedFileManager takes
    /// the answer to give, null for success or an error text.
    /// </summary>
    private DesktopShareSheet Sheet(IFileManager? fileManager = null, string? display = ":0", string? wayland = null) =>
        new(_launcher, fileManager ?? new ScriptedFileManager(null),
            n => n switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null });

    /// <summary>
    /// The expected escapes are written by hand rather than computed: the space becomes %20, the
    /// semicolon %3B, and ñ its two UTF-8 bytes, %C3%B1. In the folder part only spaces are
    /// escaped.
    /// </summary>
    private string Uri => "file://" + Path.GetDirectoryName(_video)!.Replace(" ", "%20") + "/feliz%20navidad%3B%20%C3%B1.mp4";

    [Fact]
    public async Task EachTargetStartsItsProgramWithThePathAsOneArgument()
    {
        var sheet = Sheet();
        // GetValues runs through the targets by numeric value, and the list of calls below relies
        // on that order.
        foreach (var target in Enum.GetValues<ShareTarget>())
            Assert.True((await sheet.ShareAsync(_video, target)).Succeeded, target.ToString());

        Assert.Equal(
        [
            ("xclip", new[] { "-selection", "clipboard", "-t", "text/uri-list", "-i" }, Uri + "\r\n", false),
            // ShowInFileManager went over D-Bus: no program.
            ("xdg-open", new[] { _video }, null, true),
            ("xdg-email", new[] { "--attach", _video }, null, true),
        ], _launcher.Calls.Select(c => (c.Program, c.Arguments, c.Input, c.Detached)).ToList(), new CallComparer());
    }

    [Fact]
    public async Task TheFileManagerIsAskedOverDBusAndTheFolderOpensWhenThatFails()
    {
        var answering = new ScriptedFileManager(null);
        Assert.True((await Sheet(answering).ShareAsync(_video, ShareTarget.ShowInFileManager)).Succeeded);
        Assert.Equal([Uri], answering.Shown);
        Assert.Empty(_launcher.Calls);

        var absent = new ScriptedFileManager("no D-Bus session bus");
        Assert.True((await Sheet(absent).ShareAsync(_video, ShareTarget.ShowInFileManager)).Succeeded);
        // The fallback opens the containing folder, not the video, which would start a player.
        var call = Assert.Single(_launcher.Calls);
        Assert.Equal(("xdg-open", Path.GetDirectoryName(_video)!, true), (call.Program, Assert.Single(call.Arguments), call.Detached));
    }

    [Fact]
    public async Task OnWaylandAloneTheClipboardGoesThroughWlCopy()
    {
        await Sheet(display: null, wayland: "wayland-0").ShareAsync(_video, ShareTarget.CopyToClipboard);
        var call = Assert.Single(_launcher.Calls);
        Assert.Equal(("wl-copy", Uri + "\r\n"), (call.Program, call.Input));
        Assert.Equal(["--type", "text/uri-list"], call.Arguments);
    }

    [Theory]
    [InlineData(ShareTarget.CopyToClipboard)]
    [InlineData(ShareTarget.OpenWithDefaultApp)]
    [InlineData(ShareTarget.Email)]
    [InlineData(ShareTarget.ShowInFileManager)]
    public async Task AFailingProgramIsAFailedResult(ShareTarget target)
    {
        // For ShowInFileManager the bus request fails first with its own text, yet the result must
        // carry the error of the program tried last.
        _launcher.Answer = "xdg-open failed (exit 3)";
        var result = await Sheet(new ScriptedFileManager("no D-Bus session bus")).ShareAsync(_video, target);
        Assert.Equal((target, false, "xdg-open failed (exit 3)"), (result.Target, result.Succeeded, result.Error));
    }

    [Fact]
    public async Task AMissingFileFailsWithoutStartingAnything()
    {
        var result = await Sheet().ShareAsync(_tmp.File("gone.mp4"), ShareTarget.OpenWithDefaultApp);
        Assert.False(result.Succeeded);
        Assert.Contains("gone.mp4", result.Error);
        Assert.Empty(_launcher.Calls);
    }

    [Fact]
    public async Task ARelativePathGoesOutFull()
    {
        // Made relative to the current directory, so resolving it there gives back the full path.
        var relative = Path.GetRelativePath(Environment.CurrentDirectory, _video);
        await Sheet().ShareAsync(relative, ShareTarget.OpenWithDefaultApp);
        Assert.Equal(_video, Assert.Single(Assert.Single(_launcher.Calls).Arguments));
    }

    /// <summary>
    /// Tuples compare arrays by reference, so two calls with the same arguments would differ; this
    /// compares them element by element.
    /// </summary>
    private sealed class CallComparer : IEqualityComparer<(string, string[], string?, bool)>
    {
        public bool Equals((string, string[], string?, bool) a, (string, string[], string?, bool) b) =>
            a.Item1 == b.Item1 && a.Item2.SequenceEqual(b.Item2) && a.Item3 == b.Item3 && a.Item4 == b.Item4;

        /// <summary>
        /// Hashing the program name alone is enough, as equal calls share it.
        /// </summary>
        public int GetHashCode((string, string[], string?, bool) c) => c.Item1.GetHashCode();
    }
}

/*
 * Runs ProcessLauncher against real Unix programs, whose exit codes and output files show what
 * reached them. Success is a null result and failure is a text, so the tests assert on the
 * returned string and expect no exception. RunAsync waits for the program to end, while
 * StartDetachedAsync watches it for a limited time.
 */
using System.Diagnostics;
using FrostMasks.Platform.Sharing;
using FrostMasks.Tests.Fixtures;

namespace FrostMasks.Platform.Tests.Sharing;

public class ProcessLauncherTests : IDisposable
{
    private readonly ProcessLauncher _launcher = new();
    private readonly TempFolder _tmp = new();

    public void Dispose() => _tmp.Dispose();

    [Fact]
    public async Task ArgumentsAndInputReachTheProgramLiterally()
    {
        var marker = _tmp.File("marker");
        // Were this run through a shell, the "; touch" would create the marker.
        Assert.Null(await _launcher.RunAsync("test", ["a; touch " + marker, "=", "a; touch " + marker], null, TimeSpan.FromSeconds(5)));
        Assert.False(File.Exists(marker));

        var copy = _tmp.File("copy");
        // The tee program copies its input to the file until the input ends, so this finishes only
        // if the launcher closes the input after writing.
        Assert.Null(await _launcher.RunAsync("tee", [copy], "file:///x%20y\r\n", TimeSpan.FromSeconds(5)));
        Assert.Equal("file:///x%20y\r\n", File.ReadAllText(copy));
    }

    [Theory]
    [InlineData("false", "false failed (exit 1)")]
    [InlineData("frost-masks-no-such-program", "frost-masks-no-such-program is not installed")]
    public async Task FailuresAreReportedNotThrown(string program, string expected)
    {
        Assert.StartsWith(expected, await _launcher.RunAsync(program, [], null, TimeSpan.FromSeconds(5)));
        // A detached start reports the same failure when the program ends badly within the watch
        // time.
        Assert.StartsWith(expected, await _launcher.StartDetachedAsync(program, [], TimeSpan.FromSeconds(2)));
    }

    [Fact]
    public async Task ADetachedProgramThatKeepsRunningIsASuccessWithoutWaitingForIt()
    {
        var clock = Stopwatch.StartNew();
        Assert.Null(await _launcher.StartDetachedAsync("sleep", ["3"], TimeSpan.FromMilliseconds(300)));
        // The limit lies between the 300 ms watch and the 3 seconds of the sleep, so waiting for
        // the program would fail here.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2));
    }

    [Fact]
    public async Task AHangingProgramIsStoppedAtTheTimeOut()
    {
        var error = await _launcher.RunAsync("sleep", ["10"], null, TimeSpan.FromMilliseconds(300));
        Assert.Contains("did not finish", error);
    }
}

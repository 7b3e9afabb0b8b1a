using System.Diagnostics;
using FrostMasks.Desktop.Hosting;

namespace FrostMasks.Desktop.Tests;

/// <summary>Tests that open a window: one at a time, all GL on the test's own thread.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection
{
    private static readonly TimeSpan[] Pauses = [TimeSpan.FromMilliseconds(250), TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(4)];

    public static void RequireDisplay()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "window tests need a display: run them under xvfb-run -a");
    }

    /// <summary>
    /// Opens the host's window, trying again when the display refuses it: a loaded machine's X server can
    /// miss the window's set-up, and that says nothing about the drawing under test.
    /// </summary>
    public static void Open(RaylibHost host)
    {
        RequireDisplay();
        var clock = Stopwatch.StartNew();
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                host.Open();
                return;
            }
            catch (InvalidOperationException e) when (attempt < Pauses.Length)
            {
                Console.Error.WriteLine($"window tests: {e.Message} (attempt {attempt + 1}); trying again");
                Thread.Sleep(Pauses[attempt]);
            }
            catch (InvalidOperationException e)
            {
                Assert.Fail($"{e.Message} on DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}, {attempt + 1} attempts over {clock.Elapsed.TotalSeconds:0.0} s");
            }
        }
    }
}

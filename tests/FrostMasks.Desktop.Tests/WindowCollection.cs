namespace FrostMasks.Desktop.Tests;

/// <summary>Tests that open a window: one at a time, all GL on the test's own thread.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection
{
    public static void RequireDisplay()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "window tests need a display: run them under xvfb-run -a");
    }
}

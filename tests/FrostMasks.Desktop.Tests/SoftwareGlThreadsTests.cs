/*
 * Runs the app for a moment with the thread-count variable either cleared or set, then reads the
 * count back from the line the app logs about its window. The check therefore covers what the
 * running app reports, not only the value computed for it.
 */
using System.Text.RegularExpressions;
using FrostMasks.Desktop.Rendering;

namespace FrostMasks.Desktop.Tests;

/// <summary>The app caps software GL's rasterizer threads when the user has not chosen a count, and keeps a chosen one.</summary>
[Collection("Window")]
public sealed class SoftwareGlThreadsTests : IDisposable
{
    private readonly AppProcess app = new();

    public void Dispose() => app.Dispose();

    [Theory]
    [InlineData(null)]
    [InlineData("3")]
    [InlineData("12")]
    public void The_window_runs_the_chosen_count_or_the_capped_default(string? userSet)
    {
        WindowCollection.RequireDisplay();
        var r = app.Run(null, psi =>
        {
            // A started process inherits the test run's environment, so a value already there
            // would pass for the user's choice in the null case.
            psi.Environment.Remove(SoftwareGlThreads.Variable);
            if (userSet != null) psi.Environment[SoftwareGlThreads.Variable] = userSet;
        }, "--fixed-step", "--max-seconds", "0.3", "--camera-source", "none");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}:\n{r.Output}");
        var m = Regex.Match(r.Output, @"software GL threads (\d+)");
        Assert.True(m.Success, "the window log line should name the rasterizer threads:\n" + r.Output);
        int expected = userSet != null ? int.Parse(userSet) : Math.Min(Environment.ProcessorCount, SoftwareGlThreads.Default);
        Assert.Equal(expected, int.Parse(m.Groups[1].Value));
    }
}

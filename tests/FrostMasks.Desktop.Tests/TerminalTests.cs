using System.Diagnostics;
using System.Runtime.InteropServices;

namespace FrostMasks.Desktop.Tests;

/// <summary>The app as started from a terminal: Ctrl+C and what it writes there.</summary>
[Collection("Window")]
public sealed class TerminalTests : IDisposable
{
    private readonly AppProcess app = new();

    public void Dispose() => app.Dispose();

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private const int SIGINT = 2;

    [Fact]
    public void Ctrl_C_closes_the_app_cleanly_with_the_embedded_ad_server_running()
    {
        WindowCollection.RequireDisplay();
        var clock = new Stopwatch();
        var r = app.Run("waitfor 1_Splash 30\nwait 120\n", psi =>
        {
            // No ad server address: the embedded one starts, as for a user.
            File.WriteAllText(Path.Combine(app.Root, "settings.json"), "{}");
        }, (p, output) => Task.Run(async () =>
        {
            // Once the server answers and the frames run, as when a user presses Ctrl+C; a busy machine takes its time to get there.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!(output().Contains("Ad server running") && output().Contains("First frame drawn")) && DateTime.UtcNow < until) await Task.Delay(100);
            await Task.Delay(1500);
            clock.Start();
            kill(p.Id, SIGINT);
        }), "--fixed-step");
        clock.Stop();
        Assert.Contains("Ad server running", r.Output);
        Assert.Contains("Ctrl+C: closing", r.Output);
        Assert.Equal(0, r.ExitCode);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"took {clock.Elapsed} to close");

        // The terminal shows the app's own lines: no sound-library noise, no tracing, no device id.
        Assert.DoesNotContain("ALSA lib", r.Output);
        Assert.DoesNotContain("WARNING: AUDIO", r.Output);
        Assert.DoesNotContain(r.Output.Split('\n'), l => l.Length > 13 && l[13..].StartsWith("aaa", StringComparison.Ordinal));
        var id = File.ReadAllText(Path.Combine(app.Data, "device_id")).Trim();
        Assert.True(id.Length >= 8);
        Assert.DoesNotContain(id, r.Output);
        var logFile = Path.Combine(app.Root, "state", "FrostMasks", "logs", "frostmasks.log");
        var logged = File.ReadAllText(logFile);
        Assert.Contains("aaa", logged); // tracing stays in the log file
        Assert.DoesNotContain(id, logged);
    }

    [Fact]
    public void Ctrl_C_while_the_app_is_still_starting_closes_it_cleanly()
    {
        WindowCollection.RequireDisplay();
        var r = app.Run("waitfor 1_Splash 30\nwait 120\n", psi =>
        {
            File.WriteAllText(Path.Combine(app.Root, "settings.json"), "{}");
        }, (p, output) => Task.Run(async () =>
        {
            // As soon as the app has said who it is: before the server and the window are up.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!output().Contains("Frost Masks ") && DateTime.UtcNow < until) await Task.Delay(10);
            kill(p.Id, SIGINT);
        }), "--fixed-step");
        Assert.Contains("Ctrl+C: closing", r.Output);
        Assert.Equal(0, r.ExitCode);
    }
}

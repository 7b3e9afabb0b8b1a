using System.Diagnostics;

namespace FrostMasks.Desktop.Tests;

/// <summary>Runs the app's real binary (copied beside the tests) in a sandbox of temp folders.</summary>
public sealed class AppProcess : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("frostmasks-e2e-").FullName;
    public string Data => Path.Combine(Root, "data");
    public string Shots => Path.Combine(Root, "shots");

    public static string Binary => Path.Combine(AppContext.BaseDirectory, "FrostMasks");

    public sealed record Result(int ExitCode, string Output);

    public Result Run(string? script, params string[] args) => Run(script, null, args);

    public Result Run(string? script, Action<ProcessStartInfo>? tweak, params string[] args) => Run(script, tweak, null, args);

    /// <summary>Runs the app; <paramref name="started"/> is handed the running process and its output so far.</summary>
    public Result Run(string? script, Action<ProcessStartInfo>? tweak, Action<Process, Func<string>>? started, params string[] args)
    {
        var psi = new ProcessStartInfo(Binary) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Root };
        var settings = Path.Combine(Root, "settings.json");
        // No ad network answers (nothing listens on port 9): the screens, not the ads, are under test,
        // and an ad that comes or not with the sandbox's fill would make the journey differ run to run.
        File.WriteAllText(settings, "{ \"adServerUrl\": \"http://127.0.0.1:9/\" }");
        // Keep the run away from the user's own folders.
        foreach (var (k, v) in new[] { ("HOME", Root), ("XDG_CONFIG_HOME", Path.Combine(Root, "config")), ("XDG_DATA_HOME", Path.Combine(Root, "share")), ("XDG_STATE_HOME", Path.Combine(Root, "state")) })
            psi.Environment[k] = v;
        if (script != null)
        {
            var file = Path.Combine(Root, "script.txt");
            File.WriteAllText(file, script);
            psi.ArgumentList.Add("--script"); psi.ArgumentList.Add(file);
            psi.ArgumentList.Add("--screenshots"); psi.ArgumentList.Add(Shots);
        }
        psi.ArgumentList.Add("--settings"); psi.ArgumentList.Add(settings);
        psi.ArgumentList.Add("--data"); psi.ArgumentList.Add(Data);
        foreach (var a in args) psi.ArgumentList.Add(a);
        tweak?.Invoke(psi);

        using var p = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        started?.Invoke(p, () => { lock (output) return output.ToString(); });
        if (!p.WaitForExit(TimeSpan.FromSeconds(180)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the app did not finish in 180 s:\n" + output);
        }
        p.WaitForExit();
        lock (output) return new Result(p.ExitCode, output.ToString());
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

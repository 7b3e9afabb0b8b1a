using System.Diagnostics;
using FrostMasks.Platform.WebView;

namespace FrostMasks.Platform.Tests.WebView;

/// <summary>
/// The test assembly's entry point. Run with "webview-child-host URL [BROWSER]" it is an app that shows one
/// page and waits to be killed, so a test can kill a real process that owns a browser; "prefs-writer PATH"
/// runs <see cref="Prefs.PrefsWriterChild"/>. Anything else does nothing.
/// </summary>
public static class WebViewChildHostProgram
{
    private const string Command = "webview-child-host";

    public static int Main(string[] args)
    {
        if (args is [Prefs.PrefsWriterChild.Command, var prefsPath]) return Prefs.PrefsWriterChild.Run(prefsPath);
        if (args.Length is < 2 or > 3 || args[0] != Command) return 0;
        // As the desktop app does: a polite stop is an orderly exit, so exit handlers run.
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, _ => Environment.Exit(0));
        var host = new ChromiumWebViewHost(new WebViewHostOptions { Log = Console.Error.WriteLine, ChromiumPath = args.ElementAtOrDefault(2) });
        var view = host.CreateView(100, 100);
        view.Load(args[1]);
        if (args.Length == 3)
        {
            Console.WriteLine("started");
            Thread.Sleep(Timeout.Infinite);
        }
        if (!WebViewProbe.WaitUntil(() => view.LatestFrame != null, TimeSpan.FromSeconds(30))) return 1;
        Console.WriteLine("profile=" + host.BrowserProfilePath);
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }

    public static Child Start(string url, string? browser = null)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p ? p : "dotnet";
        var info = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(WebViewChildHostProgram).Assembly.Location);
        info.ArgumentList.Add(Command);
        info.ArgumentList.Add(url);
        if (browser != null) info.ArgumentList.Add(browser);
        return new Child(Process.Start(info)!);
    }

    public sealed class Child(Process process) : IDisposable
    {
        public Process Process { get; } = process;

        public string WaitForProfile(TimeSpan timeout) => WaitForLine("profile=", timeout)["profile=".Length..];

        public void WaitForStart(TimeSpan timeout) => WaitForLine("started", timeout);

        private string WaitForLine(string start, TimeSpan timeout)
        {
            Process.BeginErrorReadLine();
            Task<string?> line = Process.StandardOutput.ReadLineAsync();
            if (!line.Wait(timeout) || line.Result is not { } text || !text.StartsWith(start))
                throw new InvalidOperationException("the child host did not start its page");
            return text;
        }

        public void Dispose()
        {
            try { if (!Process.HasExited) Process.Kill(); } catch (Exception) { }
            Process.Dispose();
        }
    }
}

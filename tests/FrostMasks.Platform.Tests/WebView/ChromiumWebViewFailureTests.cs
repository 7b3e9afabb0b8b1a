/*
 * Drives ChromiumWebViewHost through what can go wrong: refused connections, error statuses,
 * forbidden files, dead browsers and renderers, and apps that are killed or exit. Pages come from
 * a loopback server, and a WebViewProbe around each tested view collects its events for the
 * assertions. Tests that must kill the app itself run the host in a child process. Whether browser
 * processes are left over is read from the command lines under /proc, so these tests need Linux.
 */
using System.Diagnostics;
using FrostMasks.Platform.Ports;
using FrostMasks.Platform.WebView;
using Xunit.Abstractions;

namespace FrostMasks.Platform.Tests.WebView;

[Collection(ChromiumCollection.Name)]
public sealed class ChromiumWebViewFailureTests : IDisposable
{
    private readonly ITestOutputHelper _output;
    private readonly LoopbackPageServer _server = new();
    private readonly string _dataFolder = Directory.CreateTempSubdirectory("webview-data-").FullName;
    private readonly List<string> _log = [];
    private readonly List<ChromiumWebViewHost> _hosts = [];

    public ChromiumWebViewFailureTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Hosts made here are remembered and disposed after the test, so a failed assertion leaves no
    /// browser running. A null path leaves the choice of browser to the host.
    /// </summary>
    private ChromiumWebViewHost NewHost(string? chromiumPath = null)
    {
        var host = new ChromiumWebViewHost(new WebViewHostOptions
        {
            ChromiumPath = chromiumPath,
            AllowedFileRoot = _dataFolder,
            Log = line => { lock (_log) _log.Add(line); },
        });
        _hosts.Add(host);
        return host;
    }

    public void Dispose()
    {
        // Hosts go first so that their browsers are closed before the server and the data folder
        // disappear, and the log is printed after that to include the lines of the shutdown.
        foreach (var host in _hosts) host.Dispose();
        _server.Dispose();
        lock (_log) foreach (string line in _log) _output.WriteLine(line);
        // A folder that cannot be deleted must not turn a passed test into a failed one.
        try { Directory.Delete(_dataFolder, true); } catch (Exception) { }
    }

    private const string BluePage = "<!doctype html><body style='margin:0;height:100vh;background:rgb(10,40,220)'></body>";

    [Fact]
    public void A_dead_port_reports_the_browser_error_and_the_view_stays_open_and_closable()
    {
        var probe = new WebViewProbe(NewHost().CreateView(200, 100));
        // Nothing listens on a port that was just free, so the browser gets its connection refused
        // at once.
        string url = $"http://127.0.0.1:{LoopbackPageServer.FreePort()}/banner.html";
        probe.View.Load(url);
        probe.WaitForLoad();
        Thread.Sleep(300); // the error page's own load must not be reported as a success

        WebViewLoadFailure failure = Assert.Single(probe.Failures);
        Assert.Equal(url, failure.Url);
        Assert.Equal("net::ERR_CONNECTION_REFUSED", failure.ErrorText);
        Assert.Null(failure.HttpStatus);
        Assert.Empty(probe.Loads);
        // A failed load leaves the view open; it takes Close, a crash or a dead browser to close
        // it.
        Assert.Equal(WebViewState.Open, probe.View.State);

        probe.View.Close();
        Assert.Equal(WebViewState.Closed, probe.View.State);
        Assert.True(WebViewProbe.WaitUntil(() => probe.Closes.Count == 1));
        Assert.Equal("closed by the app", probe.View.CloseReason);
        // Closing again does nothing, and loading in a closed view is reported as a second
        // failure. The last assertion checks that neither raises Closed a second time.
        probe.View.Close();
        probe.View.Load(_server.Serve("/late.html", BluePage));
        Assert.True(WebViewProbe.WaitUntil(() => probe.Failures.Count == 2));
        Assert.Contains("closed", probe.Failures.Last().ErrorText);
        Assert.Single(probe.Closes);
    }

    /// <summary>
    /// A response with an error status still counts as a finished load for the browser, so the host
    /// has to look at the status itself. The empty body is a case of its own because Chromium then
    /// shows its own error page.
    /// </summary>
    [Theory]
    [InlineData(404, "<h1>gone</h1>")]
    [InlineData(404, "")]
    [InlineData(500, "<h1>broken</h1>")]
    public void An_error_status_is_reported_once_with_the_status_and_not_as_loaded(int status, string body)
    {
        string url = _server.Serve($"/status{status}-{body.Length}.html", body, status);
        var probe = new WebViewProbe(NewHost().CreateView(200, 100));
        probe.View.Load(url);
        probe.WaitForLoad();
        // Leaves time for a late second report, which Assert.Single would then catch.
        Thread.Sleep(300);

        WebViewLoadFailure failure = Assert.Single(probe.Failures);
        Assert.Equal(status, failure.HttpStatus);
        Assert.StartsWith($"HTTP {status}", failure.ErrorText);
        Assert.Empty(probe.Loads);
    }

    [Fact]
    public void Files_load_only_from_the_data_folder()
    {
        File.WriteAllText(Path.Combine(_dataFolder, "house ad.html"), BluePage);
        string outside = Path.Combine(Path.GetTempPath(), $"webview-outside-{Guid.NewGuid():N}.html");
        // The file exists and is readable, so the failure below comes from the folder rule and not
        // from a missing file.
        File.WriteAllText(outside, BluePage);
        try
        {
            var probe = new WebViewProbe(NewHost().CreateView(200, 100));
            probe.View.Load("file://" + outside);
            Assert.True(WebViewProbe.WaitUntil(() => probe.Failures.Count == 1, TimeSpan.FromSeconds(2)));
            Assert.StartsWith("refused: ", probe.Failures.Single().ErrorText);
            Assert.Contains(_log, l => l.Contains("refused to load") && l.Contains(outside));

            // The space is sent as %20, so the folder check has to cope with an escaped URL. The
            // page then has to draw, which shows that the earlier refusal left the view usable.
            probe.View.Load("file://" + Path.Combine(_dataFolder, "house ad.html").Replace(" ", "%20"));
            probe.WaitForColour(100, 50, 10, 40, 220);
            Assert.True(WebViewProbe.WaitUntil(() => probe.Loads.Count == 1));
            Assert.Single(probe.Failures);
        }
        finally
        {
            File.Delete(outside);
        }
    }

    /// <summary>
    /// Both views share one browser process, so one kill has to reach both of them, each with one
    /// failure and one Closed event.
    /// </summary>
    [Fact]
    public void When_the_browser_dies_every_view_fails_and_closes_and_the_next_view_starts_a_new_one()
    {
        ChromiumWebViewHost host = NewHost();
        string url = _server.Serve("/blue.html", BluePage);
        var first = new WebViewProbe(host.CreateView(200, 100));
        var second = new WebViewProbe(host.CreateView(300, 150));
        first.View.Load(url);
        second.View.Load(url);
        first.WaitForColour(100, 50, 10, 40, 220);
        second.WaitForColour(150, 75, 10, 40, 220);
        // Read after both pages have drawn, when the browser is certainly running.
        int pid = host.BrowserProcessId ?? throw new InvalidOperationException("no browser");

        Process.GetProcessById(pid).Kill();

        foreach (var probe in new[] { first, second })
        {
            Assert.True(WebViewProbe.WaitUntil(() => probe.Closes.Count == 1), "a view was not closed");
            Assert.Equal(WebViewState.Closed, probe.View.State);
            Assert.Contains("browser exited", Assert.Single(probe.Failures).ErrorText);
            Assert.Contains("browser exited", probe.View.CloseReason);
        }

        var third = new WebViewProbe(host.CreateView(200, 100));
        third.View.Load(url);
        third.WaitForColour(100, 50, 10, 40, 220);
        // A different process id shows that the host started a new browser for the third view.
        Assert.NotEqual(pid, host.BrowserProcessId);
        // Checked again at the end, because the restart must not raise Closed a second time on the
        // old view.
        Assert.Single(first.Closes);
    }

    [Fact]
    public void A_crashed_page_fails_and_closes_while_the_browser_serves_new_views()
    {
        ChromiumWebViewHost host = NewHost();
        string url = _server.Serve("/blue.html", BluePage);
        var probe = new WebViewProbe(host.CreateView(200, 100));
        probe.View.Load(url);
        probe.WaitForLoaded();
        int browserPid = host.BrowserProcessId!.Value;

        // Picks the renderers whose command line names this host's profile, so the main browser
        // process and other browsers on the machine stay alive. ToList fixes the ids before the
        // kill; a lazy query would search /proc again later and find other processes.
        var killed = ProcessesUsing(host.BrowserProfilePath!).Where(IsRenderer).ToList();
        foreach (int pid in killed) Process.GetProcessById(pid).Kill();

        Assert.True(WebViewProbe.WaitUntil(() => probe.Closes.Count == 1), "the crashed page was not closed");
        // The browser may hand a new page of the same site to a renderer that is still dying: on a busy
        // machine that takes a while, so the next view waits until the killed ones are gone.
        Assert.True(WebViewProbe.WaitUntil(() => killed.All(IsGone), TimeSpan.FromSeconds(30)), "the killed renderers did not end");
        Assert.Equal("the page crashed", probe.View.CloseReason);
        Assert.Equal("the page crashed", Assert.Single(probe.Failures).ErrorText);
        var next = new WebViewProbe(host.CreateView(200, 100));
        next.View.Load(url);
        // A new renderer after a crash is the slowest page start of all on a loaded machine.
        next.WaitForColour(100, 50, 10, 40, 220, timeout: TimeSpan.FromSeconds(60));
        // The same process id shows that the browser itself survived the crash of its page.
        Assert.Equal(browserPid, host.BrowserProcessId);
    }

    /// <summary>
    /// A killed process stays in /proc as a zombie, state Z, until its parent collects it, so that
    /// counts as gone too. The state follows the program name in brackets, as in "123 (chrome) Z
    /// 1"; the name may itself contain ") ", hence the last piece of the split.
    /// </summary>
    private static bool IsGone(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/stat").Split(") ")[^1].StartsWith('Z'); }
        catch (IOException) { return true; }
    }

    /// <summary>
    /// A process that ended before its command line could be read is no longer a renderer to kill.
    /// </summary>
    private static bool IsRenderer(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/cmdline").Contains("--type=renderer"); }
        catch (IOException) { return false; }
    }

    /// <summary>
    /// The first path does not exist, so the host knows beforehand that it has no browser. The
    /// second is a program that exits at once, so the host calls itself available and learns of the
    /// failure when it starts it.
    /// </summary>
    [Theory]
    [InlineData("/nonexistent/chromium")]
    [InlineData("/bin/false")]
    public async Task Without_a_working_browser_views_fail_and_close_at_once(string chromiumPath)
    {
        ChromiumWebViewHost host = NewHost(chromiumPath);
        bool exists = File.Exists(chromiumPath);
        Assert.Equal(exists, host.IsAvailable);
        if (!exists) Assert.Contains(chromiumPath, host.UnavailableReason);

        var clock = Stopwatch.StartNew();
        IWebView view = host.CreateView(200, 100);
        var probe = new WebViewProbe(view);
        // Load, Click and EvaluateAsync on a view without a browser must neither throw nor hang:
        // the click is dropped and the script gets a failed result.
        view.Load(_server.Serve("/never.html", BluePage));
        view.Click(1, 1);
        WebViewScriptResult script = await view.EvaluateAsync("1");

        // There may be more than one failure, since a Load that reaches an already closed view
        // reports its own.
        Assert.True(WebViewProbe.WaitUntil(() => probe.Closes.Count == 1 && probe.Failures.Count >= 1, TimeSpan.FromSeconds(5)));
        _output.WriteLine($"failed and closed after {clock.ElapsedMilliseconds} ms");
        Assert.Equal(WebViewState.Closed, view.State);
        Assert.False(script.Succeeded);
        Assert.Null(view.LatestFrame);
        view.Close();
        Assert.Single(probe.Closes);
    }

    /// <summary>
    /// The host runs in a child process, because SIGKILL would otherwise end the test run. Once the
    /// child is dead no cleanup code of the app can run, so the browser has to end without its
    /// help.
    /// </summary>
    [Fact]
    public void A_host_killed_with_sigkill_leaves_no_browser_behind()
    {
        string url = _server.Serve("/child.html", BluePage);
        var child = WebViewChildHostProgram.Start(url);
        try
        {
            string profile = child.WaitForProfile(TimeSpan.FromSeconds(30));
            int[] browserPids = ProcessesUsing(profile);
            // Without this check, an empty list from a wrong profile path would let the test pass
            // without a browser ever having run.
            Assert.NotEmpty(browserPids);
            _output.WriteLine($"browser processes of the child: {browserPids.Length}");

            child.Process.Kill(); // SIGKILL: nothing of the child runs after this

            // Polls because the browser processes need a moment to end after the app has died.
            bool gone = WebViewProbe.WaitUntil(() => ProcessesUsing(profile).Length == 0, TimeSpan.FromSeconds(10));
            Assert.True(gone, "browser processes still running: " + string.Join(", ", ProcessesUsing(profile)));

            // The next host clears the profile the killed one could not remove.
            Assert.True(Directory.Exists(profile));
            ChromiumWebViewHost host = NewHost();
            var probe = new WebViewProbe(host.CreateView(100, 100));
            probe.View.Load(url);
            probe.WaitForLoaded();
            Assert.False(Directory.Exists(profile));
        }
        finally
        {
            child.Dispose();
        }
    }

    [Fact]
    public void An_app_that_exits_closes_its_browser_and_removes_its_profile()
    {
        var child = WebViewChildHostProgram.Start(_server.Serve("/exit.html", BluePage));
        try
        {
            string profile = child.WaitForProfile(TimeSpan.FromSeconds(30));

            // Process.Kill would send SIGKILL, which gives the app no chance to clean up. SIGTERM
            // goes through the kill program and lets the child's exit code run.
            Process.Start("kill", ["-TERM", child.Process.Id.ToString()]).WaitForExit();

            Assert.True(child.Process.WaitForExit(15_000), "the app did not exit");
            Assert.Empty(ProcessesUsing(profile));
            Assert.False(Directory.Exists(profile), "the profile was left behind");
        }
        finally
        {
            child.Dispose();
        }
    }

    [Fact]
    public void A_host_killed_with_sigkill_also_kills_a_browser_that_ignores_its_pipe()
    {
        // A hung browser does not notice its pipe closing: only the parent-death signal can end it.
        string dir = Directory.CreateTempSubdirectory("webview-fake-browser-").FullName;
        string fake = Path.Combine(dir, "hung-browser");
        // The script turns into a sleep of 600 seconds that never reads its pipe. With exec -a,
        // the script's path and arguments become the process name as one text, so the sleep can
        // still be found by the path.
        File.WriteAllText(fake, "#!/bin/bash\nexec -a \"$0 $*\" sleep 600\n");
        // Readable and runnable by anyone: run as root, the host starts its browser as an unprivileged user.
        if (OperatingSystem.IsLinux())
        {
            // The bits mean rwxr-xr-x. The folder needs them as well, since a new temporary folder
            // is open to its owner alone.
            File.SetUnixFileMode(dir, (UnixFileMode)0b111_101_101);
            File.SetUnixFileMode(fake, (UnixFileMode)0b111_101_101);
        }
        var child = WebViewChildHostProgram.Start(_server.Url("/none.html"), fake);
        // Arguments in /proc are separated by zero characters, not spaces. The text with a space
        // therefore matches the name set by exec -a, but not the child, which has the path as a
        // separate argument.
        string hung = fake + " --headless"; // its command line, not the child's, which names it too
        try
        {
            child.WaitForStart(TimeSpan.FromSeconds(30));
            Assert.True(WebViewProbe.WaitUntil(() => ProcessesUsing(hung).Length == 1, TimeSpan.FromSeconds(10)), "the hung browser did not start");

            child.Process.Kill();

            bool gone = WebViewProbe.WaitUntil(() => ProcessesUsing(hung).Length == 0, TimeSpan.FromSeconds(10));
            Assert.True(gone, "the hung browser outlived its app");
        }
        finally
        {
            child.Dispose();
            // After a failed test the sleep would go on for up to ten minutes. One that has ended
            // by now makes GetProcessById throw, which is ignored.
            foreach (int pid in ProcessesUsing(hung)) try { Process.GetProcessById(pid).Kill(); } catch (Exception) { }
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Lists the processes whose command line contains the text. A zombie has an empty command line
    /// and so does not count as running.
    /// </summary>
    private static int[] ProcessesUsing(string profile)
    {
        var pids = new List<int>();
        foreach (string dir in Directory.EnumerateDirectories("/proc"))
        {
            // /proc also has folders that are not processes, such as "sys"; the process folders
            // have plain numbers as names.
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            try
            {
                if (File.ReadAllText(Path.Combine(dir, "cmdline")).Contains(profile)) pids.Add(pid);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return pids.ToArray();
    }
}

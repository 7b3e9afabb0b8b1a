/*
 * Launches a headless browser and keeps track of its life until it is gone. StartAsync creates the
 * profile, starts the process, wraps its standard streams in a DevToolsPipeConnection and returns
 * after the browser has answered two commands. Process exit, pipe loss and Dispose all end in
 * RaiseExited, where the first to arrive decides the reason that Exited carries. Dispose asks the
 * browser to close, kills it if it lingers, and then releases connection, process and profile in
 * that order.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using FrostMasks.Platform.Programs;

namespace FrostMasks.Platform.WebView;

/// <summary>
/// One running headless browser, driven through its debugging pipe. The pipe is handed over as the
/// browser's fds 3 (commands in) and 4 (answers out) by a small shell step, because .NET can only
/// give a child its standard streams.
/// </summary>
internal sealed class ChromiumBrowser : IDisposable
{
    private const int StderrLinesKept = 20;

    private readonly Process _process;
    private readonly ChromiumProfileFolder _profile;
    private readonly Action<string> _log;
    /// <summary>
    /// Filled from the process's error callback and read in RaiseExited, so both lock the queue
    /// itself.
    /// </summary>
    private readonly Queue<string> _lastStderr = new();
    /// <summary>
    /// 0 while running, 1 from the first RaiseExited on; it does not go back.
    /// </summary>
    private int _exited;
    /// <summary>
    /// Set before shutdown begins, so the exit that follows is logged as a close and not as a loss.
    /// </summary>
    private volatile bool _closing;

    public DevToolsPipeConnection Connection { get; }
    public int ProcessId => _process.Id;
    public string ProfilePath => _profile.Path;
    public bool HasExited => Volatile.Read(ref _exited) != 0;

    /// <summary>Raised once, on a worker thread, when the browser is gone for any reason.</summary>
    public event Action<string>? Exited;

    private ChromiumBrowser(Process process, ChromiumProfileFolder profile, DevToolsPipeConnection connection, Action<string> log)
    {
        _process = process;
        _profile = profile;
        Connection = connection;
        _log = log;
    }

    /// <summary>
    /// A failure after the profile is made surfaces as DevToolsCommandException, with process and
    /// profile cleaned up.
    /// </summary>
    public static async Task<ChromiumBrowser> StartAsync(string executable, WebViewHostOptions options, Action<string> log)
    {
        ChromiumProfileFolder profile = ChromiumProfileFolder.Create(log);
        Process? process = null;
        try
        {
            process = await ChromiumLaunchThread.StartAsync(BuildStartInfo(executable, profile.Path, log)).ConfigureAwait(false);
            var connection = new DevToolsPipeConnection(process.StandardInput.BaseStream, process.StandardOutput.BaseStream, options.CommandTimeout, log);
            var browser = new ChromiumBrowser(process, profile, connection, log);
            // Subscribing comes before the connection starts, so an early disconnect is not
            // missed.
            browser.Watch();
            connection.Start();

            // The first answer proves that the pipe works; WaitAsync's TimeoutException selects
            // the "did not answer" message below.
            var version = await connection.SendAsync("Browser.getVersion").WaitAsync(options.StartTimeout).ConfigureAwait(false);
            await connection.SendAsync("Target.setDiscoverTargets", new JsonObject { ["discover"] = true }).ConfigureAwait(false);
            log($"started {version.GetProperty("product").GetString()} (pid {process.Id}, profile {profile.Path})");
            return browser;
        }
        catch (Exception e)
        {
            // The process goes before its profile, which it may still be writing to. Kill can
            // throw when the process has already ended.
            try { process?.Kill(entireProcessTree: true); } catch (Exception) { }
            process?.Dispose();
            profile.Dispose();
            throw new DevToolsCommandException(e is TimeoutException
                ? $"the browser did not answer within {options.StartTimeout.TotalSeconds:0} s"
                : $"the browser could not be started: {e.Message}");
        }
    }

    /// <summary>
    /// Builds a chain of programs: setpriv if present, then /bin/sh, then the browser with its
    /// arguments.
    /// </summary>
    private static ProcessStartInfo BuildStartInfo(string executable, string profilePath, Action<string> log)
    {
        var browserArgs = new List<string>
        {
            "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--disable-extensions",
            $"--user-data-dir={profilePath}", "--remote-debugging-pipe",
            "about:blank",
        };

        var info = new ProcessStartInfo
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        string? setpriv = ProgramLocator.Find(null, ["setpriv"]);
        bool root = !OperatingSystem.IsWindows() && LibC.GetEffectiveUserId() == 0;
        if (root)
        {
            // As root the sandbox cannot start, and a browser without it showing pages a server chose would
            // be root in all but name: it runs as an unprivileged account, sandboxed, or not at all.
            var account = UnprivilegedAccount.Find(UnprivilegedAccount.DefaultName);
            if (setpriv == null || account == null)
                throw new InvalidOperationException($"the app runs as root and cannot run the browser as an unprivileged user " +
                    $"({(setpriv == null ? "setpriv is missing" : $"there is no user '{UnprivilegedAccount.DefaultName}'")}); " +
                    "web views stay off rather than run a browser as root without its sandbox");
            // The profile folder is open to its owner alone, so the browser's account must own it
            // before the start.
            account.Own(profilePath);
            info.Environment["HOME"] = profilePath;
            info.FileName = setpriv;
            // "--clear-groups" drops root's supplementary groups, and "--" ends setpriv's own
            // options.
            foreach (string a in new[] { $"--reuid={account.UserId}", $"--regid={account.GroupId}", "--clear-groups", "--pdeathsig", "KILL", "--" })
                info.ArgumentList.Add(a);
            info.ArgumentList.Add("/bin/sh");
            log($"the app runs as root: the browser runs as {account.Name}");
        }
        else if (setpriv != null)
        {
            info.FileName = setpriv;
            foreach (string a in new[] { "--pdeathsig", "KILL", "--" }) info.ArgumentList.Add(a);
            info.ArgumentList.Add("/bin/sh");
        }
        else
        {
            log("setpriv is missing: the browser may outlive the app if the app is killed");
            info.FileName = "/bin/sh";
        }
        info.ArgumentList.Add("-c");
        // Stdin and stdout are copied to 3 and 4 first, because the next redirections point them
        // at /dev/null. Stderr is left alone for Watch to read. The final exec replaces the shell,
        // so the process id becomes the browser's.
        info.ArgumentList.Add("exec 3<&0 4>&1 </dev/null >/dev/null; exec \"$@\"");
        // Fills the shell's $0, so that "$@" begins with the executable.
        info.ArgumentList.Add("chromium-pipe");
        info.ArgumentList.Add(executable);
        foreach (string a in browserArgs) info.ArgumentList.Add(a);
        return info;
    }

    private void Watch()
    {
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (_lastStderr)
            {
                _lastStderr.Enqueue(e.Data);
                while (_lastStderr.Count > StderrLinesKept) _lastStderr.Dequeue();
            }
        };
        _process.BeginErrorReadLine();
        _process.EnableRaisingEvents = true;
        _process.Exited += (_, _) => RaiseExited($"the browser exited (code {SafeExitCode()})");
        Connection.Disconnected += reason => RaiseExited(reason);
    }

    private string SafeExitCode()
    {
        // ExitCode throws when the process object can no longer tell, for example once disposed.
        try { return _process.ExitCode.ToString(); } catch (Exception) { return "unknown"; }
    }

    private void RaiseExited(string reason)
    {
        // The exchange lets one caller through, even when exit and disconnect arrive together.
        if (Interlocked.Exchange(ref _exited, 1) != 0) return;
        if (_closing)
        {
            _log($"closed the browser (pid {_process.Id})");
            Exited?.Invoke("the browser was closed by the app");
            return;
        }
        string stderr;
        // Up to 20 lines are kept, but the log shows the last three.
        lock (_lastStderr) stderr = string.Join(" | ", _lastStderr.TakeLast(3));
        _log($"browser gone: {reason}{(stderr.Length > 0 ? "; last output: " + stderr : "")}");
        Exited?.Invoke(reason);
    }

    public void Dispose()
    {
        _closing = true;
        if (!HasExited)
        {
            // A hung browser costs at most two seconds here.
            try { Connection.SendAsync("Browser.close").Wait(TimeSpan.FromSeconds(2)); } catch (Exception) { }
        }
        try
        {
            if (!_process.WaitForExit(3000)) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(3000);
        }
        catch (Exception) { }
        Connection.Dispose();
        // Does nothing if an exit was already reported. It must precede _process.Dispose, because
        // the log line reads the process id.
        RaiseExited("the browser was closed by the app");
        _process.Dispose();
        _profile.Dispose();
    }
}

/*
 * Shares one browser process among the views and routes what the browser reports to the view it
 * concerns. CreateView records a view, then gives it the start task from GetBrowser, which views
 * created meanwhile share. Messages come back through OnBrowserEvent: those with a session id go
 * to the view registered for it, the others are matched by target id. View events travel the other
 * way, through Post to the app's dispatcher or to a queue owned here. The browser task changes
 * only under _lock; the view tables are concurrent collections, because browser events read them
 * on the pipe's reader thread.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.WebView;

/// <summary>
/// Web views on a headless Chromium driven through its debugging pipe. The browser starts with the first
/// view and again with the first view after it crashed; it is killed with the app, even a killed app.
/// </summary>
public sealed class ChromiumWebViewHost : IWebViewHost
{
    private readonly WebViewHostOptions _options;
    private readonly Action<string> _log;
    private readonly string? _executable;
    private readonly string? _missingReason;
    /// <summary>
    /// Null when the app supplies its own dispatcher; only a queue created here is disposed here.
    /// </summary>
    private readonly SerialEventQueue? _ownQueue;
    private readonly Action<Action> _dispatch;
    private readonly object _lock = new();
    private readonly ConcurrentDictionary<string, ChromiumWebView> _bySession = new();
    /// <summary>
    /// Used as a set; the byte value means nothing. It also holds views that have no session yet,
    /// which _bySession cannot.
    /// </summary>
    private readonly ConcurrentDictionary<ChromiumWebView, byte> _views = new();
    /// <summary>
    /// Target ids of popups already dealt with, since one target can be reported by several events.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte> _popupsHandled = new();
    /// <summary>
    /// A task rather than a browser, so that callers arriving during a start wait for the same
    /// process instead of launching a second.
    /// </summary>
    private Task<ChromiumBrowser>? _browser;
    private bool _disposed;

    internal WebViewUrlPolicy UrlPolicy { get; }

    /// <summary>Set when the browser runs as another account than the app (the app runs as root).</summary>
    internal BrowserFileMirror? FileMirror { get; }

    public ChromiumWebViewHost(WebViewHostOptions? options = null)
    {
        _options = options ?? new WebViewHostOptions();
        Action<string> sink = _options.Log ?? (line => Console.Error.WriteLine(line));
        _log = line => sink("WebView: " + line);
        UrlPolicy = new WebViewUrlPolicy(_options.AllowedFileRoot);
        // The Windows test must come before the libc call, which has no library to bind to there.
        // Without a root folder, root rights or the account, FileMirror stays null.
        if (UrlPolicy.Root != null && !OperatingSystem.IsWindows() && LibC.GetEffectiveUserId() == 0
            && UnprivilegedAccount.Find(UnprivilegedAccount.DefaultName) is { } account)
        {
            // A mirror that cannot be set up costs only the file pages: FileMirror stays null and
            // the host goes on.
            try { FileMirror = new BrowserFileMirror(account, UrlPolicy.Root); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log($"file pages are unavailable to the browser: {e.Message}"); }
        }
        _executable = ChromiumLocator.Locate(_options.ChromiumPath, out _missingReason);
        if (_executable == null) _log($"web views are unavailable: {_missingReason}");

        if (_options.EventDispatcher is { } dispatcher)
        {
            _dispatch = dispatcher;
        }
        else
        {
            _ownQueue = new SerialEventQueue("Web view events");
            _dispatch = _ownQueue.Post;
        }
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    public bool IsAvailable => _executable != null && !_disposed;

    public string? UnavailableReason => _disposed ? "the web view host was disposed" : _missingReason;

    /// <summary>The running browser's process id, or null; for diagnostics.</summary>
    public int? BrowserProcessId
    {
        get
        {
            Task<ChromiumBrowser>? t;
            lock (_lock) t = _browser;
            // Result is read only after the task is known to have succeeded, so this neither
            // blocks on a start in progress nor rethrows a failed one.
            return t is { IsCompletedSuccessfully: true } && !t.Result.HasExited ? t.Result.ProcessId : null;
        }
    }

    /// <summary>The running browser's profile folder, or null; for diagnostics.</summary>
    public string? BrowserProfilePath
    {
        get
        {
            Task<ChromiumBrowser>? t;
            lock (_lock) t = _browser;
            return t is { IsCompletedSuccessfully: true } && !t.Result.HasExited ? t.Result.ProfilePath : null;
        }
    }

    /// <summary>The addresses of every page the running browser holds, ours or not; for diagnostics.</summary>
    public async Task<IReadOnlyList<string>> GetOpenPageUrlsAsync()
    {
        Task<ChromiumBrowser>? t;
        lock (_lock) t = _browser;
        if (t is not { IsCompletedSuccessfully: true } || t.Result.HasExited) return [];
        try
        {
            JsonElement result = await t.Result.Connection.SendAsync("Target.getTargets").ConfigureAwait(false);
            return result.GetProperty("targetInfos").EnumerateArray()
                .Where(i => i.GetProperty("type").GetString() == "page")
                .Select(i => i.GetProperty("url").GetString() ?? "").ToList();
        }
        catch (DevToolsCommandException)
        {
            return [];
        }
    }

    /// <summary>
    /// Gives back a view in every case: when no browser can be used, the view is closed at once and
    /// reports a load failure, so callers learn of it through the view and not through an
    /// exception.
    /// </summary>
    public IWebView CreateView(int width, int height)
    {
        (int w, int h) = ChromiumWebView.ClampSize(width, height, _log);
        var view = new ChromiumWebView(this, w, h, _log);
        if (!IsAvailable)
        {
            view.CloseWith($"web views are unavailable: {UnavailableReason}", reportLoadFailure: true);
            return view;
        }
        // Recorded before opening begins, so that a browser exit during the opening can already
        // find the view.
        _views[view] = 0;
        view.StartOpening(GetBrowser());
        return view;
    }

    private Task<ChromiumBrowser> GetBrowser()
    {
        lock (_lock)
        {
            // A start in progress counts as usable and is shared. A failed or cancelled start, or
            // a browser that has exited, is replaced, so the next view tries again.
            bool usable = _browser != null && (!_browser.IsCompleted || (_browser.IsCompletedSuccessfully && !_browser.Result.HasExited));
            if (!usable) _browser = StartBrowserAsync();
            return _browser!;
        }
    }

    private async Task<ChromiumBrowser> StartBrowserAsync()
    {
        ChromiumBrowser browser = await ChromiumBrowser.StartAsync(_executable!, _options, _log).ConfigureAwait(false);
        browser.Connection.EventReceived += OnBrowserEvent;
        browser.Exited += reason => OnBrowserExited(browser, reason);
        // The browser may have exited before the handler was attached, and that event would have
        // gone unheard; hence the check after subscribing, not before.
        if (browser.HasExited) OnBrowserExited(browser, "the browser exited");
        return browser;
    }

    private void OnBrowserEvent(DevToolsEvent e)
    {
        try
        {
            if (e.SessionId != null)
            {
                // Events for a session that is not registered, such as one whose view was just
                // unregistered, are dropped.
                if (_bySession.TryGetValue(e.SessionId, out ChromiumWebView? view)) view.OnEvent(e);
                return;
            }
            if (e.Method is "Target.targetCreated" or "Target.targetInfoChanged")
            {
                HandlePossiblePopup(e.Params.GetProperty("targetInfo"));
                return;
            }
            if (e.Method is "Target.targetDestroyed" or "Target.targetCrashed")
            {
                string? target = e.Params.GetProperty("targetId").GetString();
                foreach (ChromiumWebView view in _views.Keys)
                    if (view.TargetId == target)
                        view.CloseWith(e.Method == "Target.targetCrashed" ? "the page crashed" : "the page was closed by the browser",
                            reportLoadFailure: e.Method == "Target.targetCrashed");
            }
        }
        catch (Exception ex) when (ex is KeyNotFoundException or InvalidOperationException or JsonException)
        {
            // Logged here because the connection swallows whatever a handler throws, and the
            // malformed message would otherwise leave no trace.
            _log($"an unexpected message from the browser ({e.Method}): {ex.Message}");
        }
    }

    /// <summary>
    /// A window opened by one of our pages would never be seen and would live until the browser ends: close it,
    /// once its address is known, and hand the address to the view whose page opened it.
    /// </summary>
    private void HandlePossiblePopup(JsonElement info)
    {
        if (!info.TryGetProperty("openerId", out JsonElement openerElement) || info.GetProperty("type").GetString() != "page") return;
        string? opener = openerElement.GetString();
        string target = info.GetProperty("targetId").GetString() ?? "";
        string url = info.GetProperty("url").GetString() ?? "";
        ChromiumWebView? view = _views.Keys.FirstOrDefault(v => v.TargetId == opener);
        // TryAdd comes last so that a popup is marked only once it can be handled. Created with
        // "about:blank", it returns here unmarked; the later change to a real address passes and
        // is handled; a further change finds the id taken and stops.
        if (view?.Browser is not { } browser || url is "" or "about:blank" || !_popupsHandled.TryAdd(target, 0)) return;
        _log($"a page asked for a new window: {url}");
        view.OnNewWindowRequested(url);
        // Not awaited: this runs on the reader thread, which must be free to read the answer. The
        // continuation observes the exception of a failed close.
        _ = browser.Connection.SendAsync("Target.closeTarget", new System.Text.Json.Nodes.JsonObject { ["targetId"] = target })
            .ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
    }

    private void OnBrowserExited(ChromiumBrowser browser, string reason)
    {
        // Closes the views on this browser, and also those still without a browser, but only if
        // the one that exited is current. When an old browser's exit is reported after its
        // replacement has started, views waiting for the new one stay open.
        foreach (ChromiumWebView view in _views.Keys)
            if (view.Browser == browser || view.Browser == null && view.State != WebViewState.Closed && IsCurrent(browser))
                view.CloseWith($"the browser exited: {reason}", reportLoadFailure: true);
    }

    private bool IsCurrent(ChromiumBrowser browser)
    {
        lock (_lock) return _browser is { IsCompletedSuccessfully: true } t && t.Result == browser;
    }

    internal void Register(ChromiumWebView view)
    {
        if (view.SessionId != null) _bySession[view.SessionId] = view;
    }

    /// <summary>
    /// The view must still carry its SessionId here, or its entry in _bySession stays behind.
    /// </summary>
    internal void Unregister(ChromiumWebView view)
    {
        if (view.SessionId != null) _bySession.TryRemove(view.SessionId, out _);
        _views.TryRemove(view, out _);
    }

    /// <summary>Hands a view event to the app's dispatcher; a failing handler is logged, never passed on.</summary>
    internal void Post(Action action)
    {
        // Two layers of catch: the inner one covers the handler, whenever the dispatcher runs it;
        // the outer one covers a dispatcher that refuses the action.
        try
        {
            _dispatch(() =>
            {
                try { action(); }
                catch (Exception e) { _log($"a web view event handler failed: {e}"); }
            });
        }
        catch (Exception e)
        {
            _log($"a web view event could not be handed over: {e.Message}");
        }
    }

    private void OnProcessExit(object? sender, EventArgs e) => Dispose();

    public void Dispose()
    {
        Task<ChromiumBrowser>? browser;
        lock (_lock)
        {
            // Later calls return here, so an explicit Dispose followed by process exit does the
            // work once.
            if (_disposed) return;
            _disposed = true;
            browser = _browser;
            _browser = null;
        }
        // The static event would otherwise keep this host reachable until the process ends.
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        FileMirror?.Dispose();
        foreach (ChromiumWebView view in _views.Keys) view.CloseWith("the web view host was disposed", reportLoadFailure: false);
        if (browser != null)
        {
            try
            {
                // A start in progress is given up to StartTimeout to finish, so that its process
                // can be ended too. A failed start surfaces as AggregateException and leaves no
                // browser to dispose.
                if (browser.Wait(_options.StartTimeout)) browser.Result.Dispose();
            }
            catch (AggregateException) { }
        }
        // Comes last so that events posted while the views close still have their queue.
        _ownQueue?.Dispose();
    }
}

/*
 * Controls one browser page: calls become protocol commands on the page's session, and protocol
 * events become C# events. Enqueue links operations into _chain, and OpenAsync must be the first
 * of them, since it sets the browser, target and session that SendAsync needs. OnEvent works
 * outside that chain, passing frames to the decoder and tracking navigation. CloseWith is the one
 * way into the Closed state, after which queued operations are skipped. _lock guards the chain,
 * the closing step and the navigation fields, and listeners are called through the host's Post.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.WebView;

/// <summary>
/// One page of the browser, in a window of its own so it is never throttled as a background tab.
/// Calls are turned into protocol commands that run one after another in call order.
/// </summary>
public sealed partial class ChromiumWebView : IWebView
{
    private const int MaxSide = 8192;

    private readonly ChromiumWebViewHost _host;
    private readonly Action<string> _log;
    private readonly ScreencastDecoder _decoder;
    private readonly object _lock = new();
    /// <summary>
    /// Loader ids whose failure was already reported; OnEvent also checks it to hold back Loaded
    /// for them.
    /// </summary>
    private readonly HashSet<string> _failedLoaders = [];
    /// <summary>
    /// The tail of the queue, replaced under _lock by Enqueue.
    /// </summary>
    private Task _chain = Task.CompletedTask;
    /// <summary>
    /// Listeners of Closed, taken and emptied when the view closes.
    /// </summary>
    private Action<string>? _closed;
    private ChromiumBrowser? _browser;
    private string? _targetId;
    private string? _sessionId;
    private string? _currentUrl;
    /// <summary>
    /// Set together with _currentUrl from the main frame's navigation, so the two describe the same
    /// document.
    /// </summary>
    private string? _currentLoaderId;
    /// <summary>
    /// The address as the caller gave it, used in a close report when no navigation has been seen
    /// yet.
    /// </summary>
    private string? _lastRequestedUrl;
    /// <summary>
    /// False until a Load runs, which keeps the initial about:blank from raising Loaded.
    /// </summary>
    private bool _loadRequested;
    /// <summary>
    /// Read and written by queued operations, which run one at a time, so it needs no lock.
    /// </summary>
    private bool _screencasting;
    /// <summary>
    /// Bit mask of the buttons held through MouseDown; see ButtonBit for the values.
    /// </summary>
    private int _pressedButtons;
    private WebViewFrame? _latestFrame;
    private long _frameCount;
    private volatile WebViewState _state = WebViewState.Opening;
    private volatile bool _visible = true;
    /// <summary>
    /// Null while the view lives; CloseWith sets it once, under _lock.
    /// </summary>
    private volatile string? _closeReason;
    private volatile int _width;
    private volatile int _height;

    internal ChromiumWebView(ChromiumWebViewHost host, int width, int height, Action<string> log)
    {
        _host = host;
        _log = log;
        _width = width;
        _height = height;
        _decoder = new ScreencastDecoder(OnFrameDecoded, log);
    }

    public int Width => _width;
    public int Height => _height;
    public WebViewState State => _state;
    public bool IsVisible => _visible;
    public string? CloseReason => _closeReason;
    public WebViewFrame? LatestFrame => Volatile.Read(ref _latestFrame);
    public long FrameCount => Interlocked.Read(ref _frameCount);

    internal string? SessionId => _sessionId;
    internal string? TargetId => _targetId;
    internal ChromiumBrowser? Browser => _browser;

    public event Action<string>? Loaded;
    public event Action<WebViewLoadFailure>? LoadFailed;
    public event Action<WebViewMessage>? MessageReceived;

    /// <summary>
    /// Created by the first binding call that OnEvent handles.
    /// </summary>
    private BridgeMessageGate? _bridgeGateOrNull;
    private BridgeMessageGate _bridgeGate => _bridgeGateOrNull ??= new BridgeMessageGate(_log);
    public event Action<string>? NewWindowRequested;

    /// <summary>
    /// A listener added after the close is still told, with the stored reason.
    /// </summary>
    public event Action<string>? Closed
    {
        add
        {
            if (value == null) return;
            string? reason;
            lock (_lock)
            {
                reason = _closeReason;
                // Checked and added under the lock CloseWith uses, so a listener is either in the
                // list it takes or sees the reason here, not both.
                if (reason == null) _closed += value;
            }
            if (reason != null) _host.Post(() => value(reason));
        }
        remove
        {
            lock (_lock) _closed -= value;
        }
    }

    /// <summary>
    /// Keeps both sides within 1 to 8192: 0 x 9000 becomes 1 x 8192, with a log line.
    /// </summary>
    internal static (int, int) ClampSize(int width, int height, Action<string> log)
    {
        int w = Math.Clamp(width, 1, MaxSide), h = Math.Clamp(height, 1, MaxSide);
        if (w != width || h != height) log($"a web view size of {width} x {height} is out of range; using {w} x {h}");
        return (w, h);
    }

    /// <summary>
    /// Must be queued before other operations; one that ran without a session would close the view
    /// as failed to open.
    /// </summary>
    internal void StartOpening(Task<ChromiumBrowser> browserTask) => Enqueue(() => OpenAsync(browserTask));

    /// <summary>
    /// Waits for the shared browser, makes and attaches a page, then turns on events, size and
    /// picture stream.
    /// </summary>
    private async Task OpenAsync(Task<ChromiumBrowser> browserTask)
    {
        ChromiumBrowser browser;
        try
        {
            browser = await browserTask.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            CloseWith(e.Message, reportLoadFailure: true);
            return;
        }
        _browser = browser;
        // The browser may have started well and ended before this view's turn came.
        if (browser.HasExited)
        {
            CloseWith("the browser exited", reportLoadFailure: true);
            return;
        }

        var connection = browser.Connection;
        // The window can be larger than the view: a 728 x 90 view gets a 728 x 400 window.
        JsonElement created = await connection.SendAsync("Target.createTarget",
            new JsonObject { ["url"] = "about:blank", ["newWindow"] = true, ["width"] = Math.Max(_width, MinimumWindowSide), ["height"] = Math.Max(_height, MinimumWindowSide) }).ConfigureAwait(false);
        _targetId = created.GetProperty("targetId").GetString();
        // With "flatten", the page's messages share the browser's connection and are told apart by
        // session id.
        JsonElement attached = await connection.SendAsync("Target.attachToTarget",
            new JsonObject { ["targetId"] = _targetId, ["flatten"] = true }).ConfigureAwait(false);
        _sessionId = attached.GetProperty("sessionId").GetString();
        _host.Register(this);
        if (_state == WebViewState.Closed)
        {
            // Closed while the page was being made: the close found no page to remove.
            _host.Unregister(this);
            CloseTarget();
            return;
        }

        // These three switch on the events OnEvent handles: page and dialog events, responses, and
        // binding calls.
        await SendAsync("Page.enable").ConfigureAwait(false);
        await SendAsync("Network.enable").ConfigureAwait(false);
        await SendAsync("Runtime.enable").ConfigureAwait(false);
        // The size is set before the stream starts, so the first frames already have the view's
        // layout.
        await SetMetricsAsync().ConfigureAwait(false);
        // A view hidden while it was opening starts without a stream.
        if (_visible) await StartScreencastAsync().ConfigureAwait(false);
        lock (_lock)
        {
            // A Close that came during opening must not be overwritten with Open.
            if (_state == WebViewState.Opening) _state = WebViewState.Open;
        }
    }

    /// <summary>
    /// Approves the address on the calling thread, then queues the navigation. Refusals and
    /// failures arrive through LoadFailed, not as exceptions.
    /// </summary>
    public void Load(string url)
    {
        if (!_host.UrlPolicy.TryApprove(url, out string approved, out string reason))
        {
            _log($"refused to load \"{url}\": {reason}");
            RaiseLoadFailed(new WebViewLoadFailure(url ?? "", $"refused: {reason}"));
            return;
        }
        // The browser gets the copy's address, while failures raised here still name the address
        // the caller passed.
        if (_host.FileMirror is { } mirror && approved.StartsWith("file:", StringComparison.Ordinal))
        {
            try { approved = mirror.Copy(approved); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                _log($"cannot hand \"{url}\" to the browser: {e.Message}");
                RaiseLoadFailed(new WebViewLoadFailure(url, "the file cannot be handed to the browser: " + e.Message));
                return;
            }
        }
        Enqueue(async () =>
        {
            // Recorded before sending, because the page's load event can arrive before the answer
            // to the command.
            lock (_lock)
            {
                _loadRequested = true;
                _lastRequestedUrl = url;
            }
            JsonElement result;
            try
            {
                // A failed command is caught here so that it reaches LoadFailed; Enqueue would
                // merely log it.
                result = await SendAsync("Page.navigate", new JsonObject { ["url"] = approved }).ConfigureAwait(false);
            }
            catch (DevToolsCommandException e)
            {
                RaiseLoadFailed(new WebViewLoadFailure(url, e.Message));
                return;
            }
            // The answer has no loader id when the navigation stays within the same document; such
            // a failure is reported without the duplicate check.
            string? loader = result.TryGetProperty("loaderId", out JsonElement l) ? l.GetString() : null;
            if (result.TryGetProperty("errorText", out JsonElement error) && error.GetString() is { Length: > 0 } errorText)
                ReportFailureOnce(loader, new WebViewLoadFailure(url, errorText));
        }, whenClosed: () => RaiseLoadFailed(new WebViewLoadFailure(url, $"the view is closed: {_closeReason}")));
    }

    public void MouseMove(int x, int y) => SendMouse("mouseMoved", x, y, WebViewMouseButton.None, 0);

    public void MouseDown(int x, int y, WebViewMouseButton button = WebViewMouseButton.Left)
    {
        // The bit is set before sending, so the press event already counts its own button as held.
        Interlocked.Or(ref _pressedButtons, ButtonBit(button));
        SendMouse("mousePressed", x, y, button, 1);
    }

    public void MouseUp(int x, int y, WebViewMouseButton button = WebViewMouseButton.Left)
    {
        // Cleared before sending, so the release event no longer counts its button.
        Interlocked.And(ref _pressedButtons, ~ButtonBit(button));
        SendMouse("mouseReleased", x, y, button, 1);
    }

    /// <summary>
    /// Passes its own button masks, so a click leaves the state kept by MouseDown and MouseUp
    /// unchanged.
    /// </summary>
    public void Click(int x, int y, WebViewMouseButton button = WebViewMouseButton.Left)
    {
        SendMouse("mouseMoved", x, y, WebViewMouseButton.None, 0);
        SendMouse("mousePressed", x, y, button, 1, ButtonBit(button));
        SendMouse("mouseReleased", x, y, button, 1, 0);
    }

    public void Wheel(int x, int y, double deltaX, double deltaY) =>
        Enqueue(() => SendAsync("Input.dispatchMouseEvent", new JsonObject
        {
            ["type"] = "mouseWheel", ["x"] = x, ["y"] = y, ["deltaX"] = deltaX, ["deltaY"] = deltaY,
        }));

    private void SendMouse(string type, int x, int y, WebViewMouseButton button, int clickCount, int? buttons = null)
    {
        // Read at call time, not when the command runs; otherwise a quick MouseUp could clear the
        // bit before the queued press is sent.
        int held = buttons ?? Volatile.Read(ref _pressedButtons);
        Enqueue(() => SendAsync("Input.dispatchMouseEvent", new JsonObject
        {
            ["type"] = type, ["x"] = x, ["y"] = y, ["button"] = ButtonName(button),
            ["buttons"] = held, ["clickCount"] = clickCount,
        }));
    }

    private static string ButtonName(WebViewMouseButton button) => button switch
    {
        WebViewMouseButton.Left => "left",
        WebViewMouseButton.Middle => "middle",
        WebViewMouseButton.Right => "right",
        _ => "none",
    };

    /// <summary>
    /// The protocol's bit values, which differ from the order of the names: left and right together
    /// give 3, left and middle 5.
    /// </summary>
    private static int ButtonBit(WebViewMouseButton button) => button switch
    {
        WebViewMouseButton.Left => 1,
        WebViewMouseButton.Right => 2,
        WebViewMouseButton.Middle => 4,
        _ => 0,
    };

    /// <summary>
    /// A press with text is sent as "keyDown", which also types it; one without, such as an arrow
    /// key, as "rawKeyDown". A null key is ignored.
    /// </summary>
    public void DispatchKey(WebViewKeyEvent key)
    {
        if (key == null) return;
        string type = key.Type switch
        {
            WebViewKeyEventType.Down => string.IsNullOrEmpty(key.Text) ? "rawKeyDown" : "keyDown",
            WebViewKeyEventType.Up => "keyUp",
            _ => "char",
        };
        var parameters = new JsonObject
        {
            ["type"] = type, ["key"] = key.Key ?? "", ["code"] = key.Code ?? "",
            ["modifiers"] = (int)key.Modifiers, ["windowsVirtualKeyCode"] = key.WindowsVirtualKeyCode,
        };
        // A release types nothing, so its text is left out.
        if (!string.IsNullOrEmpty(key.Text) && key.Type != WebViewKeyEventType.Up)
        {
            parameters["text"] = key.Text;
            parameters["unmodifiedText"] = key.Text;
        }
        Enqueue(() => SendAsync("Input.dispatchKeyEvent", parameters));
    }

    public void Resize(int width, int height)
    {
        (int w, int h) = ClampSize(width, height, _log);
        // Compared after clamping, so asking for 9000 when the side is already 8192 sends nothing.
        if (w == _width && h == _height) return;
        _width = w;
        _height = h;
        // The commands read the size when they run, so after two quick resizes both operations may
        // apply the newer one.
        Enqueue(async () =>
        {
            await SetMetricsAsync().ConfigureAwait(false);
            // A running stream keeps the maximum size it was started with and has to be restarted;
            // a hidden view picks up the new size when shown.
            if (_screencasting)
            {
                await StopScreencastAsync().ConfigureAwait(false);
                await StartScreencastAsync().ConfigureAwait(false);
            }
        });
    }

    /// <summary>
    /// Showing undoes the steps of hiding in reverse order: wake, restore the window, start the
    /// stream, against stop, minimise, freeze.
    /// </summary>
    public void SetVisible(bool visible)
    {
        if (_visible == visible) return;
        _visible = visible;
        Enqueue(async () =>
        {
            if (visible)
            {
                await SendAsync("Page.setWebLifecycleState", new JsonObject { ["state"] = "active" }).ConfigureAwait(false);
                await SetWindowStateAsync("normal").ConfigureAwait(false);
                await StartScreencastAsync().ConfigureAwait(false);
            }
            else
            {
                await StopScreencastAsync().ConfigureAwait(false);
                await SetWindowStateAsync("minimized").ConfigureAwait(false);
                await SendAsync("Page.setWebLifecycleState", new JsonObject { ["state"] = "frozen" }).ConfigureAwait(false);
            }
        });
    }

    public void AddBinding(string name)
    {
        // "sendScore" and "$x" pass; "1x", "page.send" and null are refused with a log line.
        if (name == null || !BindingName().IsMatch(name))
        {
            _log($"a page binding named \"{name}\" was refused: it must be a plain script identifier");
            return;
        }
        Enqueue(() => SendAsync("Runtime.addBinding", new JsonObject { ["name"] = name }));
    }

    /// <summary>
    /// The task does not fault: script errors, failed commands and a closed view come back as a
    /// Failure result. A promise is awaited, and later operations of this view wait behind it.
    /// </summary>
    public Task<WebViewScriptResult> EvaluateAsync(string script)
    {
        // Keeps the caller's continuation from running inside the command queue.
        var done = new TaskCompletionSource<WebViewScriptResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(async () =>
        {
            try
            {
                JsonElement r = await SendAsync("Runtime.evaluate", new JsonObject
                {
                    ["expression"] = script ?? "", ["returnByValue"] = true, ["awaitPromise"] = true,
                }).ConfigureAwait(false);
                done.TrySetResult(ReadScriptResult(r));
            }
            catch (Exception e)
            {
                done.TrySetResult(WebViewScriptResult.Failure(e.Message));
            }
        }, whenClosed: () => done.TrySetResult(WebViewScriptResult.Failure($"the view is closed: {_closeReason}")));
        return done.Task;
    }

    /// <summary>
    /// Lets é stand as itself where the default encoder would write an escape. It also leaves HTML
    /// characters bare, so the result is JSON, not text to paste into a page.
    /// </summary>
    private static readonly JsonSerializerOptions ReadableJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// An error prefers the exception's description, then the general text. A script that yields
    /// undefined succeeds with a null value.
    /// </summary>
    private static WebViewScriptResult ReadScriptResult(JsonElement r)
    {
        if (r.TryGetProperty("exceptionDetails", out JsonElement ex))
        {
            string text = ex.TryGetProperty("exception", out JsonElement e) && e.TryGetProperty("description", out JsonElement d)
                ? d.GetString() ?? ""
                : ex.TryGetProperty("text", out JsonElement t) ? t.GetString() ?? "" : "the script failed";
            return WebViewScriptResult.Failure(text);
        }
        JsonElement result = r.GetProperty("result");
        // The browser escapes every non-ASCII letter; written again, the JSON keeps them readable.
        if (result.TryGetProperty("value", out JsonElement value)) return new WebViewScriptResult(true, JsonSerializer.Serialize(value, ReadableJson), null);
        // Values JSON cannot hold, such as NaN or Infinity, arrive as text and are returned as a
        // JSON string, "NaN" in quotes.
        if (result.TryGetProperty("unserializableValue", out JsonElement u)) return new WebViewScriptResult(true, JsonSerializer.Serialize(u.GetString()), null);
        return new WebViewScriptResult(true, null, null);
    }

    /// <summary>
    /// Takes effect at once without waiting for the queue; a second call does nothing. If the page
    /// is still being made, OpenAsync removes it later.
    /// </summary>
    public void Close()
    {
        if (!CloseWith("closed by the app", reportLoadFailure: false)) return;
        CloseTarget();
    }

    public void Dispose() => Close();

    private void CloseTarget()
    {
        ChromiumBrowser? browser = _browser;
        string? target = _targetId;
        if (browser == null || target == null || browser.HasExited) return;
        // Nobody waits for the answer; reading the exception marks it as observed.
        _ = browser.Connection.SendAsync("Target.closeTarget", new JsonObject { ["targetId"] = target })
            .ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
    }

    /// <summary>Marks the view closed and raises its events once; false when it was already closed.</summary>
    internal bool CloseWith(string reason, bool reportLoadFailure)
    {
        Action<string>? handlers;
        string? url;
        // Of several closers racing, one sets the reason and takes the listeners; the others get
        // false.
        lock (_lock)
        {
            if (_closeReason != null) return false;
            _closeReason = reason;
            _state = WebViewState.Closed;
            handlers = _closed;
            _closed = null;
            // Prefers the page actually reached over the last one asked for.
            url = _currentUrl ?? _lastRequestedUrl;
        }
        // From here on the lock is released, so the decoder, host and listeners are not called
        // while it is held.
        _decoder.Stop();
        _host.Unregister(this);
        // Matches the text Close passes, so the two strings must change together.
        if (reason != "closed by the app") _log($"a web view closed: {reason}");
        if (reportLoadFailure) RaiseLoadFailed(new WebViewLoadFailure(url ?? "", reason));
        // Posted after the load failure, which is therefore handed to the host first.
        if (handlers != null) _host.Post(() => handlers(reason));
        return true;
    }

    /// <summary>Handles a protocol event of this page; runs on the pipe's reader thread, so nothing here waits.</summary>
    internal void OnEvent(DevToolsEvent e)
    {
        JsonElement p = e.Params;
        switch (e.Method)
        {
            case "Page.screencastFrame":
                // The browser holds back further frames until earlier ones are acknowledged. This
                // sessionId is the frame event's own number, not the page's _sessionId.
                _ = SendAsync("Page.screencastFrameAck", new JsonObject { ["sessionId"] = p.GetProperty("sessionId").GetInt32() })
                    .ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
                _decoder.Submit(p.GetProperty("data").GetString() ?? "");
                break;

            case "Page.frameNavigated":
                JsonElement frame = p.GetProperty("frame");
                // A frame with a parent is an embedded one and does not change the view's address.
                if (frame.TryGetProperty("parentId", out _)) break;
                lock (_lock)
                {
                    _currentUrl = frame.GetProperty("url").GetString();
                    _currentLoaderId = frame.TryGetProperty("loaderId", out JsonElement l) ? l.GetString() : null;
                }
                break;

            case "Page.loadEventFired":
                string? loadedUrl;
                lock (_lock)
                {
                    // A 404 page also fires its load event; its loader is in _failedLoaders, so
                    // LoadFailed is raised for it but not Loaded.
                    bool failed = _currentLoaderId != null && _failedLoaders.Contains(_currentLoaderId);
                    bool errorPage = _currentUrl?.StartsWith("chrome-error:", StringComparison.Ordinal) == true;
                    loadedUrl = _loadRequested && !failed && !errorPage ? _currentUrl : null;
                }
                if (loadedUrl != null) Raise(() => Loaded?.Invoke(loadedUrl));
                break;

            case "Network.responseReceived":
                // The main frame's id equals the target id, so a failing picture, script or
                // embedded frame does not count as a failed page.
                if (p.GetProperty("type").GetString() != "Document" || p.GetProperty("frameId").GetString() != _targetId) break;
                JsonElement response = p.GetProperty("response");
                int status = response.GetProperty("status").GetInt32();
                if (status < 400) break;
                string statusText = response.TryGetProperty("statusText", out JsonElement st) ? st.GetString() ?? "" : "";
                ReportFailureOnce(p.GetProperty("loaderId").GetString(),
                    new WebViewLoadFailure(response.GetProperty("url").GetString() ?? "", $"HTTP {status} {statusText}".Trim(), status));
                break;

            case "Runtime.bindingCalled":
                var payload = p.GetProperty("payload");
                // The length is checked before a message object is made or a listener called.
                if (!_bridgeGate.Admit(payload.GetString()?.Length ?? 0)) break;
                var message = new WebViewMessage(p.GetProperty("name").GetString() ?? "", payload.GetString() ?? "");
                Raise(() => MessageReceived?.Invoke(message));
                break;

            case "Page.javascriptDialogOpening":
                // Nobody can see or answer a dialog of an off-screen page, and while it is open the page's
                // script stands still: answer as a user leaving it would.
                string dialogType = p.GetProperty("type").GetString() ?? "";
                _log($"a page opened a {dialogType} dialog, answered at once: {p.GetProperty("message").GetString()}");
                // Confirm and prompt are dismissed, so the script gets false or null; accepting
                // "beforeunload" lets the navigation continue.
                _ = SendAsync("Page.handleJavaScriptDialog", new JsonObject { ["accept"] = dialogType is "alert" or "beforeunload" })
                    .ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
                break;

            case "Inspector.targetCrashed":
                CloseWith("the page crashed", reportLoadFailure: true);
                // CloseWith changes this object's state, while the crashed page still has to be
                // removed from the browser.
                CloseTarget();
                break;
        }
    }

    internal void OnNewWindowRequested(string url) => Raise(() => NewWindowRequested?.Invoke(url));

    private void OnFrameDecoded(byte[] rgba, int width, int height)
    {
        // A frame still in decoding when the view closes is dropped.
        if (_state == WebViewState.Closed) return;
        // Numbers start at 1. The count rises before the frame is published, so FrameCount can
        // briefly be ahead of LatestFrame.
        long number = Interlocked.Increment(ref _frameCount);
        Volatile.Write(ref _latestFrame, new WebViewFrame(rgba, width, height, number));
    }

    private void ReportFailureOnce(string? loaderId, WebViewLoadFailure failure)
    {
        lock (_lock)
        {
            // A navigation can fail twice over (an error status, then the browser's error page): report it once.
            if (loaderId != null && !_failedLoaders.Add(loaderId)) return;
        }
        _log($"a page failed to load: {failure.Url}: {failure.ErrorText}");
        RaiseLoadFailed(failure);
    }

    private void RaiseLoadFailed(WebViewLoadFailure failure) => Raise(() => LoadFailed?.Invoke(failure));

    private void Raise(Action action) => _host.Post(action);

    /// <summary>
    /// Headless Chromium sends no screencast frames for a window this short or narrow (a banner strip);
    /// the window is made at least this big and the page still lays out at the view's own size.
    /// </summary>
    private const int MinimumWindowSide = 400;

    /// <summary>
    /// Gives the page the view's own size whatever the window's, with one image pixel per CSS
    /// pixel.
    /// </summary>
    private Task SetMetricsAsync() => SendAsync("Emulation.setDeviceMetricsOverride", new JsonObject
    {
        ["width"] = _width, ["height"] = _height, ["deviceScaleFactor"] = 1, ["mobile"] = false,
    });

    /// <summary>
    /// Freezing a page also marks it hidden, and making it active again does not show it; the window's state
    /// is what tells the page it is seen, so hiding minimises the view's window and showing restores it.
    /// </summary>
    private async Task SetWindowStateAsync(string state)
    {
        // Runs in queued operations after OpenAsync has set the browser; had opening failed, the
        // view would be closed and they would be skipped.
        ChromiumBrowser browser = _browser!;
        // Window commands go to the browser itself, so no session id is passed.
        JsonElement window = await browser.Connection.SendAsync("Browser.getWindowForTarget", new JsonObject { ["targetId"] = _targetId }).ConfigureAwait(false);
        await browser.Connection.SendAsync("Browser.setWindowBounds", new JsonObject
        {
            ["windowId"] = window.GetProperty("windowId").GetInt32(),
            ["bounds"] = new JsonObject { ["windowState"] = state },
        }).ConfigureAwait(false);
    }

    private async Task StartScreencastAsync()
    {
        await SendAsync("Page.startScreencast", new JsonObject
        {
            ["format"] = "jpeg", ["quality"] = 80, ["maxWidth"] = _width, ["maxHeight"] = _height, ["everyNthFrame"] = 1,
        }).ConfigureAwait(false);
        // Set after the browser accepted the command, so a failed start does not count as
        // streaming.
        _screencasting = true;
    }

    private async Task StopScreencastAsync()
    {
        // Cleared before sending, so even a failed stop leaves Resize from restarting the stream.
        _screencasting = false;
        await SendAsync("Page.stopScreencast").ConfigureAwait(false);
    }

    /// <summary>
    /// Throws at once when there is no session; inside a queued operation Enqueue's catch handles
    /// that.
    /// </summary>
    private Task<JsonElement> SendAsync(string method, JsonObject? parameters = null)
    {
        ChromiumBrowser? browser = _browser;
        if (browser == null || _sessionId == null) throw new DevToolsCommandException($"{method}: the page is not open");
        return browser.Connection.SendAsync(method, parameters, _sessionId);
    }

    /// <summary>Runs an operation after every earlier one; a closed view skips it, or runs its closed-view answer.</summary>
    private void Enqueue(Func<Task> operation, Action? whenClosed = null)
    {
        lock (_lock)
        {
            // Swapping the tail under the lock fixes the order of calls. The default scheduler
            // keeps operations off the caller's thread, and Unwrap makes the next one wait for the
            // whole operation, not just its first await.
            _chain = _chain.ContinueWith(async _ =>
            {
                // Checked when the operation's turn comes, so work queued before a close is
                // skipped too.
                if (_state == WebViewState.Closed)
                {
                    whenClosed?.Invoke();
                    return;
                }
                try
                {
                    await operation().ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    // A close during the operation gives the closed-view answer, and a failure
                    // before a session exists ends the view. Any other failure is logged and the
                    // queue goes on.
                    if (_state == WebViewState.Closed) whenClosed?.Invoke();
                    else if (_sessionId == null) CloseWith($"the page could not be opened: {e.Message}", reportLoadFailure: true);
                    else _log($"a web view command failed: {e.Message}");
                }
            }, TaskScheduler.Default).Unwrap();
        }
    }

    [GeneratedRegex(@"^[A-Za-z_$][A-Za-z0-9_$]*$")]
    private static partial Regex BindingName();
}

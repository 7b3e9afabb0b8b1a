namespace FrostMasks.Platform.Ports;

/// <summary>
/// One page. Events arrive in order through the host's event dispatcher (a worker thread unless the
/// host was given one, e.g. the main thread's queue). Every call is safe on a closed view: it does nothing,
/// except <see cref="Load"/>, which reports a load failure.
/// </summary>
public interface IWebView : IDisposable
{
    int Width { get; }
    int Height { get; }
    WebViewState State { get; }
    bool IsVisible { get; }

    /// <summary>Why the view closed; null while it is open.</summary>
    string? CloseReason { get; }

    /// <summary>The page's load event fired; the address it was loaded from.</summary>
    event Action<string>? Loaded;

    /// <summary>A load was refused, could not connect, or answered with an HTTP error status.</summary>
    event Action<WebViewLoadFailure>? LoadFailed;

    /// <summary>Page script called a function added with <see cref="AddBinding"/>.</summary>
    event Action<WebViewMessage>? MessageReceived;

    /// <summary>
    /// The page asked for another window (a link with a target, window.open). No window is opened; the
    /// address is handed over so the app may open it outside, as a tapped ad link should be.
    /// </summary>
    event Action<string>? NewWindowRequested;

    /// <summary>Raised once with the reason; a handler added after the view closed is still called once.</summary>
    event Action<string>? Closed;

    /// <summary>http, https, or file inside the host's allowed folder; anything else is refused and reported.</summary>
    void Load(string url);

    /// <summary>The newest decoded frame, or null before the first one.</summary>
    WebViewFrame? LatestFrame { get; }

    /// <summary>How many frames were decoded so far; compare with a kept value to see whether a new frame came.</summary>
    long FrameCount { get; }

    void MouseMove(int x, int y);
    void MouseDown(int x, int y, WebViewMouseButton button = WebViewMouseButton.Left);
    void MouseUp(int x, int y, WebViewMouseButton button = WebViewMouseButton.Left);
    void Click(int x, int y, WebViewMouseButton button = WebViewMouseButton.Left);

    /// <summary>Scrolls by the given pixels at a point of the view; positive deltaY scrolls down.</summary>
    void Wheel(int x, int y, double deltaX, double deltaY);

    void DispatchKey(WebViewKeyEvent key);

    void Resize(int width, int height);

    /// <summary>A hidden page is frozen: no script timers, no frames.</summary>
    void SetVisible(bool visible);

    /// <summary>
    /// Adds a global function <paramref name="name"/>(string) to this page and every page it loads later;
    /// each call raises <see cref="MessageReceived"/>. The name must be a plain script identifier.
    /// </summary>
    void AddBinding(string name);

    /// <summary>Runs script in the page and gives its value as JSON; never throws.</summary>
    Task<WebViewScriptResult> EvaluateAsync(string script);

    void Close();
}

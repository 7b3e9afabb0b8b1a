/*
 * Turns a web view's asynchronous events into blocking waits that a test can assert on. The
 * constructor subscribes to the view, and its events fill concurrent queues that the waiting
 * methods poll through WaitUntil. Nothing is ever dequeued, so a wait also sees events that came
 * before it, but not those raised before the probe was created.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Tests.WebView;

/// <summary>Records a view's events and waits for what a test expects, never for ever.</summary>
public sealed class WebViewProbe
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public IWebView View { get; }
    public ConcurrentQueue<string> Loads { get; } = new();
    public ConcurrentQueue<WebViewLoadFailure> Failures { get; } = new();
    public ConcurrentQueue<WebViewMessage> Messages { get; } = new();
    public ConcurrentQueue<string> Closes { get; } = new();

    public WebViewProbe(IWebView view)
    {
        View = view;
        view.Loaded += Loads.Enqueue;
        view.LoadFailed += Failures.Enqueue;
        view.MessageReceived += Messages.Enqueue;
        view.Closed += Closes.Enqueue;
    }

    public static bool WaitUntil(Func<bool> condition, TimeSpan? timeout = null)
    {
        var clock = Stopwatch.StartNew();
        // The limit is checked between polls, so a condition that blocks can overrun it.
        while (clock.Elapsed < (timeout ?? Patience))
        {
            if (condition()) return true;
            Thread.Sleep(20);
        }
        // One last check catches a change during the final sleep, and means a zero timeout still
        // tests the condition once.
        return condition();
    }

    public void WaitForLoad() =>
        Assert.True(WaitUntil(() => !Loads.IsEmpty || !Failures.IsEmpty), "the page neither loaded nor failed");

    /// <summary>
    /// A failure ends the wait at once, so the test reports its reason instead of running into the
    /// timeout.
    /// </summary>
    public void WaitForLoaded()
    {
        WaitForLoad();
        Assert.True(Failures.IsEmpty, "the page failed: " + string.Join("; ", Failures));
    }

    public WebViewMessage WaitForMessage(Func<WebViewMessage, bool> match)
    {
        WebViewMessage? found = null;
        // The result can be ignored because found stays null on a timeout, and the assert below
        // then lists what did arrive.
        WaitUntil(() => (found = Messages.FirstOrDefault(match)) != null);
        Assert.True(found != null, "no such message; got: " + string.Join("; ", Messages.Select(m => m.Message)));
        return found!;
    }

    /// <summary>Waits for a frame whose pixel at (x, y) is near the colour (JPEG moves flat colours a little).</summary>
    public WebViewFrame WaitForColour(int x, int y, byte r, byte g, byte b, int tolerance = 12, TimeSpan? timeout = null)
    {
        WebViewFrame? last = null;
        bool ok = WaitUntil(() =>
        {
            last = View.LatestFrame;
            // The bounds check comes before IsNear, which would otherwise index a wrong pixel or
            // run past the array when a frame is smaller than expected.
            return last != null && x < last.Width && y < last.Height && IsNear(last, x, y, r, g, b, tolerance);
        }, timeout);
        Assert.True(ok, last == null ? "no frame arrived" : $"pixel ({x}, {y}) is {last.PixelAt(x, y):X8}, wanted {r:X2}{g:X2}{b:X2}");
        return last!;
    }

    public static bool IsNear(WebViewFrame frame, int x, int y, byte r, byte g, byte b, int tolerance)
    {
        // Four bytes per pixel, row by row: in a frame 100 wide, pixel (3, 2) starts at (2 * 100 +
        // 3) * 4 = 812. Alpha is not compared.
        int i = (y * frame.Width + x) * 4;
        return Math.Abs(frame.Rgba[i] - r) <= tolerance && Math.Abs(frame.Rgba[i + 1] - g) <= tolerance
            && Math.Abs(frame.Rgba[i + 2] - b) <= tolerance;
    }
}

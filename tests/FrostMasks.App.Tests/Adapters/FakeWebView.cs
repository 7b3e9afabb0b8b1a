/*
 * Stands in for a browser view without drawing or loading anything. Calls from the app are
 * appended to public lists in the order they come, while the methods at the end let a test play
 * the page or the browser by raising the matching event. Events are raised synchronously on the
 * caller's thread. State goes from Open to Closed and never back.
 */
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.Tests.Adapters;

public sealed class FakeWebView(int width, int height) : IWebView
{
    /// <summary>
    /// Backing field for Closed, needed because the event has its own add and remove.
    /// </summary>
    private Action<string>? closed;

    public readonly List<string> Loads = new();
    public readonly List<string> Bindings = new();
    public readonly List<string> Scripts = new();
    public readonly List<string> Pointer = new();
    public readonly List<bool> Visibility = new();

    public int Width { get; private set; } = width;
    public int Height { get; private set; } = height;
    public WebViewState State { get; private set; } = WebViewState.Open;
    public bool IsVisible { get; private set; } = true;
    public string? CloseReason { get; private set; }
    public WebViewFrame? LatestFrame { get; private set; }
    public long FrameCount { get; private set; }

    public event Action<string>? Loaded;
    public event Action<WebViewLoadFailure>? LoadFailed;
    public event Action<WebViewMessage>? MessageReceived;
    public event Action<string>? NewWindowRequested;

    public event Action<string>? Closed
    {
        add
        {
            closed += value;
            // A handler added after the view has closed is called at once with the reason.
            // FakeWebViewHost relies on this: with no browser it crashes the view before returning
            // it, so the app can only subscribe too late.
            if (State == WebViewState.Closed) value?.Invoke(CloseReason ?? "");
        }
        remove => closed -= value;
    }

    public void Load(string url)
    {
        Loads.Add(url);
        // An open view stays silent here; the test decides the outcome with FinishLoading or
        // FailLoading.
        if (State == WebViewState.Closed) LoadFailed?.Invoke(new WebViewLoadFailure(url, "the view is closed"));
    }

    public void MouseMove(int x, int y) => Pointer.Add($"move {x} {y}");
    public void MouseDown(int x, int y, WebViewMouseButton button = WebViewMouseButton.Left) => Pointer.Add($"down {x} {y}");
    public void MouseUp(int x, int y, WebViewMouseButton button = WebViewMouseButton.Left) => Pointer.Add($"up {x} {y}");
    public void Click(int x, int y, WebViewMouseButton button = WebViewMouseButton.Left) => Pointer.Add($"click {x} {y}");
    public void Wheel(int x, int y, double deltaX, double deltaY) => Pointer.Add($"wheel {x} {y} {deltaX} {deltaY}");
    public void DispatchKey(WebViewKeyEvent key) { }

    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public void SetVisible(bool visible)
    {
        IsVisible = visible;
        Visibility.Add(visible);
    }

    public void AddBinding(string name) => Bindings.Add(name);

    /// <summary>
    /// The script is only recorded; the reply is an immediate success with the text "null".
    /// </summary>
    public Task<WebViewScriptResult> EvaluateAsync(string script)
    {
        Scripts.Add(script);
        return Task.FromResult(new WebViewScriptResult(true, "null", null));
    }

    public void Close()
    {
        // Makes a second Close, or Dispose after Close, raise nothing.
        if (State == WebViewState.Closed) return;
        State = WebViewState.Closed;
        CloseReason = "closed by the app";
        closed?.Invoke(CloseReason);
    }

    public void Dispose() => Close();

    // ---- what a page or the browser does ----

    public void FinishLoading() => Loaded?.Invoke(Loads.LastOrDefault() ?? "");
    public void FailLoading(string error) => LoadFailed?.Invoke(new WebViewLoadFailure(Loads.LastOrDefault() ?? "", error, 404));
    public void OpenWindow(string url) => NewWindowRequested?.Invoke(url);
    public void Send(string message) => MessageReceived?.Invoke(new WebViewMessage("appBridge", message));

    /// <summary>
    /// Ends the view from the browser's side with a reason of the test's choosing. State and reason
    /// are set before the event, so handlers already see a closed view. Unlike Close it has no
    /// guard, so a repeated call raises Closed again.
    /// </summary>
    public void Crash(string reason)
    {
        State = WebViewState.Closed;
        CloseReason = reason;
        closed?.Invoke(reason);
    }

    /// <summary>A solid frame of the view's size: top half <paramref name="top"/>, bottom half <paramref name="bottom"/> (0xRRGGBBAA).</summary>
    public void Paint(uint top, uint bottom)
    {
        // A new buffer for each call, four bytes per pixel, so frames handed out earlier keep
        // their content.
        var rgba = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
        {
            // Row 0 is the top. With an odd height the bottom gets the extra row: of 5 rows, 0 and
            // 1 are top.
            var c = y < Height / 2 ? top : bottom;
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 4;
                // The casts keep the low eight bits, so 0x11223344 is stored as 11, 22, 33, 44 in
                // hex.
                rgba[i] = (byte)(c >> 24); rgba[i + 1] = (byte)(c >> 16); rgba[i + 2] = (byte)(c >> 8); rgba[i + 3] = (byte)c;
            }
        }
        // Raised before use, so the first frame carries number 1.
        FrameCount++;
        LatestFrame = new WebViewFrame(rgba, Width, Height, FrameCount);
    }
}

using FrostMasks.Platform.Ports;

namespace FrostMasks.App.Tests.Adapters;

/// <summary>Web views that record what the app asks of them and raise page events when told.</summary>
public sealed class FakeWebViewHost : IWebViewHost
{
    public readonly List<FakeWebView> Views = new();

    /// <summary>When set, every new view is born closed with this reason, as with no browser installed.</summary>
    public string? Unavailable { get; set; }

    public bool IsAvailable => Unavailable == null;
    public string? UnavailableReason => Unavailable;

    public IWebView CreateView(int width, int height)
    {
        var v = new FakeWebView(width, height);
        Views.Add(v);
        if (Unavailable != null) v.Crash(Unavailable);
        return v;
    }

    public IEnumerable<FakeWebView> Open => Views.Where(v => v.State != WebViewState.Closed);

    public void Dispose() { }
}

namespace FrostMasks.Platform.Ports;

/// <summary>
/// Makes web views: pages rendered off screen whose frames the app draws itself.
/// Never blocks and never throws for a missing or crashed browser: such views are born closed.
/// </summary>
public interface IWebViewHost : IDisposable
{
    /// <summary>False when no browser can be run; <see cref="UnavailableReason"/> says why.</summary>
    bool IsAvailable { get; }

    string? UnavailableReason { get; }

    /// <summary>
    /// A new visible view of the given size in pixels (sizes are kept between 1 and 8192).
    /// Returns at once; the page is set up in the background and calls made meanwhile are kept in order.
    /// </summary>
    IWebView CreateView(int width, int height);
}

namespace FrostMasks.Platform.WebView;

/// <summary>Settings of <see cref="ChromiumWebViewHost"/>.</summary>
public sealed class WebViewHostOptions
{
    /// <summary>The browser to run; when null, chromium, chromium-browser or google-chrome is looked up on PATH.</summary>
    public string? ChromiumPath { get; init; }

    /// <summary>The only folder whose files may be loaded through file:// (the app's data folder); null refuses every file address.</summary>
    public string? AllowedFileRoot { get; init; }

    /// <summary>Where diagnostics go; stderr when null.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>
    /// Runs each view event; events are handed over in order. When null they run on one worker thread of the host.
    /// The app passes its main-thread queue here.
    /// </summary>
    public Action<Action>? EventDispatcher { get; init; }

    /// <summary>How long a browser may take to start and answer before a view gives up.</summary>
    public TimeSpan StartTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>How long one protocol command may wait for its answer.</summary>
    public TimeSpan CommandTimeout { get; init; } = TimeSpan.FromSeconds(15);
}

using System.Numerics;
using FrostMasks.App.content.look;
using FrostMasks.App.screens;
using FrostMasks.Engine.Core;
using FrostMasks.App.shell;
using FrostMasks.Engine;
using FrostMasks.Engine.UI;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.ads.presentation;

/// <summary>
/// One web page drawn in the window: the view's newest frame in a raw image, placed by margins in
/// screen pixels (left, top, right, bottom) over the whole screen, with presses, moves and wheel turns
/// handed to the page. Closing the object closes the page.
/// </summary>
public sealed class WebViewAdView : Component, IPointerDownHandler, IPointerUpHandler, IPointerMoveHandler, IScrollHandler
{
    /// <summary>Pixels scrolled per wheel notch.</summary>
    public const double PixelsPerNotch = 100;
    public const string BridgeName = "appBridge";

    private IWebView? view;
    private RawImage? image;
    private Text? status;
    private Texture2D? texture;
    private long shownFrame = -1;
    private int left, top, right, bottom;
    private bool visible;
    private bool closedByApp;
    private bool closeReported;
    private bool viewFailed;
    // The page could not load: the browser's own error page (with the page's address and tracking
    // query) is never shown; a card says so instead, under the ad's own close button.
    private bool pageFailed;
    private GameObject? failureCard;
    private Action<string>? onMessage, onError, onLoaded, onClosed;

    public IWebView? View => view;
    public bool IsOpen => view != null && view.State != WebViewState.Closed;
    public Texture2D? Texture => texture;
    public (int left, int top, int right, int bottom) Margins => (left, top, right, bottom);

    /// <summary>Builds the picture and opens the page. <paramref name="closed"/> hears of a page that went
    /// away by itself (no browser, browser crash); it is not called for <see cref="Close"/>.</summary>
    public void Init(Action<string> callFromJs, Action<string> err, Action<string> ld, Action<string>? closed)
    {
        onMessage = callFromJs;
        onError = err;
        onLoaded = ld;
        onClosed = closed;

        var background = gameObject.AddComponent<Image>();
        background.shape = ImageShape.Rectangle;
        background.cornerRadius = 0;
        background.color = Palette.Snow;

        var pictureObject = Game.CreateUIObject("Page", transform);
        ((RectTransform)pictureObject.transform).Stretch();
        image = pictureObject.AddComponent<RawImage>();
        image.raycastTarget = true;

        var statusObject = Game.CreateUIObject("Status", transform);
        ((RectTransform)statusObject.transform).Stretch(20, 20, 20, 20);
        status = statusObject.AddComponent<Text>();
        status.text = "…";
        status.fontSize = 36;
        status.color = Palette.NightLight;
        status.bestFit = true;

        failureCard = FailureCard();

        // Nothing shows until the owner makes the view visible.
        gameObject.SetActive(false);
    }

    /// <summary>The page is made at its final size when it is first loaded, so it never starts with a resize.</summary>
    private void EnsureView()
    {
        if (view != null || viewFailed) return;
        var (w, h) = PixelSize();
        var host = Game.Services.Get<IWebViewHost>();
        if (host == null)
        {
            viewFailed = true;
            SetStatus("Ads pages are not available on this computer.");
            Game.Dispatcher.Post(() => ReportClosed("no web view service"));
            return;
        }
        try
        {
            view = host.CreateView(w, h);
        }
        catch (Exception e)
        {
            viewFailed = true;
            SetStatus("Ads pages are not available on this computer.");
            Game.Dispatcher.Post(() => ReportClosed("the web view could not be made: " + e.Message));
            return;
        }
        view.MessageReceived += m => OnMain(() => onMessage?.Invoke(m.Message));
        view.LoadFailed += f => OnMain(() =>
        {
            ShowFailure();
            onError?.Invoke(f.ErrorText + (f.HttpStatus is { } s ? " (HTTP " + s + ")" : "") + " " + f.Url);
        });
        view.Loaded += url => OnMain(() => onLoaded?.Invoke(url));
        view.NewWindowRequested += url => OnMain(() => OpenOutside(url));
        view.Closed += reason => Game.Dispatcher.Post(() => ReportClosed(reason));
        view.AddBinding(BridgeName);
    }

    /// <summary>View events may come from any thread; they are handled on the main thread, after the call that caused them.</summary>
    private void OnMain(Action action)
    {
        var engine = Game;
        engine.Dispatcher.Post(() =>
        {
            // Nothing more is told of a page once it is closed, whoever closed it.
            if (!isDestroyed && !closedByApp && !closeReported) action();
        });
    }

    /// <summary>A tapped ad link (a new window the page asked for) opens in the browser or the store, never as a file or a program.</summary>
    private void OpenOutside(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" or "market")
        {
            Log.Write("aaa WebViewAdView: abriendo fuera de la app " + url);
            Game.Shell.OpenUrl(url);
        }
        else Log.Write("aaa WebViewAdView: enlace rechazado " + url);
    }

    private void ReportClosed(string reason)
    {
        if (closedByApp || closeReported || isDestroyed) return;
        closeReported = true;
        SetStatus("This ad is not available.");
        onClosed?.Invoke(reason);
    }

    private void SetStatus(string text)
    {
        if (status == null) return;
        status.text = this.Tr(text);
        status.gameObject.SetActive(true);
    }

    /// <summary>A festive card in place of the page: a snowflake and "This page could not load".</summary>
    private GameObject FailureCard()
    {
        var card = UiKit.Panel(transform, "CouldNotLoad", Palette.PanelFill, radius: 40f);
        card.Rt().Stretch(12, 12, 12, 12);
        card.outlineColor = Palette.Gold;
        card.outlineWidth = 6f;
        card.raycastTarget = false;
        var flake = UiKit.Label(card.transform, "Snowflake", "❄", 120, Palette.Pine, bold: true);
        flake.Rt().Stretch(20, 0, 20, 0);
        flake.rectTransform.anchorMin = new Vector2(0, 0.5f);
        flake.bestFit = true;
        var text = UiKit.Label(card.transform, "Text", "", 52, Palette.BerryDark, bold: true);
        text.Rt().Stretch(30, 10, 30, 0);
        text.rectTransform.anchorMax = new Vector2(1, 0.5f);
        text.bestFit = true;
        card.gameObject.SetActive(false);
        return card.gameObject;
    }

    private void ShowFailure()
    {
        pageFailed = true;
        if (image != null) image.enabled = false;
        status?.gameObject.SetActive(false);
        if (failureCard == null) return;
        failureCard.transform.Find("Text")!.gameObject.GetComponent<Text>()!.text = this.Tr("This page could not be loaded.");
        failureCard.SetActive(true);
    }

    public void SetMargins(int left, int top, int right, int bottom)
    {
        this.left = left;
        this.top = top;
        this.right = right;
        this.bottom = bottom;
        Layout();
    }

    public void LoadURL(string url)
    {
        EnsureView();
        if (view == null) return;
        if (status != null && view.State != WebViewState.Closed) status.text = "…";
        pageFailed = false;
        failureCard?.SetActive(false);
        if (image != null) image.enabled = true;
        view.Load(url);
    }

    public void SetVisibility(bool v)
    {
        visible = v;
        gameObject.SetActive(v);
        view?.SetVisible(v);
    }

    public bool GetVisibility() => visible;

    public void EvaluateJS(string js)
    {
        if (view == null) return;
        _ = view.EvaluateAsync(js);
    }

    /// <summary>Closes the page; the closed handler is not told, the caller knows.</summary>
    public void Close()
    {
        closedByApp = true;
        try { view?.Close(); }
        catch (Exception e) { Log.Write("aaa WebViewAdView: error al cerrar la vista web: " + e.Message); }
        try { view?.Dispose(); }
        catch (Exception e) { Log.Write("aaa WebViewAdView: error al liberar la vista web: " + e.Message); }
    }

    public override void OnDestroy() => Close();

    /// <summary>The page's size: the part of the screen its margins leave, in pixels.</summary>
    private (int w, int h) PixelSize()
    {
        int w = Game.Device.ScreenWidth - left - right, h = Game.Device.ScreenHeight - top - bottom;
        return (Math.Max(1, w), Math.Max(1, h));
    }

    private float Scale() => GetComponentInParent<Canvas>()?.scaleFactor is > 0 and var s ? s : 1f;

    private void Layout()
    {
        var s = Scale();
        ((RectTransform)transform).Stretch(left / s, bottom / s, right / s, top / s);
        if (view == null || view.State == WebViewState.Closed) return;
        var (w, h) = PixelSize();
        if (view.Width != w || view.Height != h) view.Resize(w, h);
    }

    public override void LateUpdate()
    {
        Layout();
        if (view == null || image == null || pageFailed) return;
        var frame = view.LatestFrame;
        if (frame == null || frame.Number == shownFrame) return;
        shownFrame = frame.Number;
        if (texture == null || texture.width != frame.Width || texture.height != frame.Height)
        {
            texture = new Texture2D(frame.Width, frame.Height) { name = "web view " + name };
            image.texture = texture;
        }
        Texture2D.FlipRows(frame.Rgba, texture.pixels, frame.Width, frame.Height);
        texture.Apply();
        status?.gameObject.SetActive(false);
    }

    // ---- pointer to page ----

    /// <summary>A screen point (pixels from the bottom-left) in page pixels (from the view's top-left).</summary>
    public (int x, int y) ToPage(Vector2 screen) =>
        ((int)MathF.Round(screen.X) - left, Game.Device.ScreenHeight - (int)MathF.Round(screen.Y) - top);

    public void OnPointerDown(PointerEventData e)
    {
        var (x, y) = ToPage(e.position);
        view?.MouseDown(x, y);
    }

    public void OnPointerUp(PointerEventData e)
    {
        var (x, y) = ToPage(e.position);
        view?.MouseUp(x, y);
    }

    public void OnPointerMove(PointerEventData e)
    {
        var (x, y) = ToPage(e.position);
        view?.MouseMove(x, y);
    }

    public void OnScroll(PointerEventData e)
    {
        var (x, y) = ToPage(e.position);
        // The wheel turned up scrolls the page up.
        view?.Wheel(x, y, e.scrollDelta.X * PixelsPerNotch, -e.scrollDelta.Y * PixelsPerNotch);
    }
}

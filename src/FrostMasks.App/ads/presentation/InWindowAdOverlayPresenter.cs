using FrostMasks.App.screens;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.ads.presentation;

/// <summary>
/// Draws the SDK stand-ins' test ads and consent forms in the app's window, on a canvas above every
/// screen that survives screen changes. Calls come from SDK threads: the work is posted to the main thread.
/// </summary>
public sealed class InWindowAdOverlayPresenter : IAdOverlayPresenter
{
    /// <summary>Above the app's screens, the consent popup and the house network's pages.</summary>
    public const int SortingOrder = 950;

    /// <summary>Banners have a canvas of their own under every full-screen page, the house network's too:
    /// a banner never sits over an interstitial.</summary>
    public const int BannerSortingOrder = HouseAdLayout.SortingOrder - 10;

    private readonly GameEngine engine;
    private readonly Dictionary<string, TestAdBannerView> banners = new();
    private Canvas? canvas;
    private Canvas? bannerCanvas;

    public InWindowAdOverlayPresenter(GameEngine engine) => this.engine = engine;

    /// <summary>The overlay canvas; made on first use, on the main thread.</summary>
    public Canvas Canvas
    {
        get
        {
            if (canvas != null && !canvas.isDestroyed) return canvas;
            canvas = UiKit.Canvas(engine, "AdOverlay", SortingOrder);
            engine.DontDestroyOnLoad(canvas.gameObject);
            return canvas;
        }
    }

    /// <summary>The banners' canvas; made on first use, on the main thread.</summary>
    public Canvas BannerCanvas
    {
        get
        {
            if (bannerCanvas != null && !bannerCanvas.isDestroyed) return bannerCanvas;
            bannerCanvas = UiKit.Canvas(engine, "AdBanners", BannerSortingOrder);
            engine.DontDestroyOnLoad(bannerCanvas.gameObject);
            banners.Clear();
            return bannerCanvas;
        }
    }

    public IReadOnlyCollection<TestAdBannerView> Banners => banners.Values;

    private void OnMain(Action action) => engine.Dispatcher.Post(action);

    public void PresentFullScreen(FullScreenAdPresentation ad, IFullScreenAdListener listener) => OnMain(() =>
    {
        try
        {
            TestAdFullScreenView.Create(Canvas.transform, ad, listener);
        }
        catch (Exception e)
        {
            engine.Log.Write("test ad: could not be drawn: " + e.Message);
            listener.OnFailedToShow("the ad could not be drawn: " + e.Message);
            return;
        }
        listener.OnShown();
    });

    public void PresentBanner(BannerAdPresentation banner, Action onClicked) => OnMain(() =>
    {
        RemoveNow(banner.Id);
        var view = TestAdBannerView.Create(BannerCanvas.transform, banner, onClicked);
        banners[banner.Id] = view;
    });

    public void SetBannerVisible(string bannerId, bool visible) => OnMain(() =>
    {
        if (banners.TryGetValue(bannerId, out var b) && !b.isDestroyed) b.gameObject.SetActive(visible);
    });

    public void RemoveBanner(string bannerId) => OnMain(() => RemoveNow(bannerId));

    private void RemoveNow(string bannerId)
    {
        if (!banners.Remove(bannerId, out var b)) return;
        if (!b.isDestroyed) engine.Destroy(b.gameObject);
    }

    public void PresentConsentForm(ConsentFormPresentation form, Action<ConsentFormChoice> onAnswer) => OnMain(() =>
    {
        try
        {
            TestConsentFormView.Create(Canvas.transform, form, onAnswer);
        }
        catch (Exception e)
        {
            engine.Log.Write("consent form: could not be drawn: " + e.Message);
            onAnswer(ConsentFormChoice.Dismissed);
        }
    });
}

/*
 * Keeps one banner ad for a VideoAds instance. Load fetches a reply through sdk.RequestAd and
 * stores it with its placement, Show presents it under a fixed banner id, and Hide works on that
 * same id. The gate guards the state, while presenter calls are made after it is released.
 */
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Ads.VideoAds;

/// <summary>The second SDK's single banner: load it, show it, hide it (kept loaded) or hide and destroy it.</summary>
public sealed class VideoAdsBanner
{
    private readonly VideoAds sdk;
    private readonly object gate = new();
    private readonly string bannerId = "videoads-banner-" + Guid.NewGuid().ToString("N");
    private VideoAdsBannerPosition position = VideoAdsBannerPosition.BOTTOM_CENTER;
    private AdDemandReply? loaded;
    private string loadedPlacement = "";
    private bool presented;
    /// <summary>
    /// Raised by each Load and each destroying Hide; a reply whose number is no longer current is
    /// dropped and its callbacks are not called.
    /// </summary>
    private int generation;

    internal VideoAdsBanner(VideoAds sdk) => this.sdk = sdk;

    public bool isLoaded { get { lock (gate) return loaded is not null; } }

    /// <summary>
    /// Read only when Show builds the banner, so one already on screen stays put until the next
    /// Show.
    /// </summary>
    public void SetPosition(VideoAdsBannerPosition bannerPosition)
    {
        lock (gate) position = bannerPosition;
    }

    public void Load(string placementId, VideoAdsBannerLoadOptions? options = null)
    {
        int mine;
        lock (gate) mine = ++generation;
        sdk.RequestAd(placementId, "banner", (reply, error, message) =>
        {
            lock (gate)
            {
                if (mine != generation) return; // a later Load or a destroying Hide took over
                // A failed load leaves the earlier banner in place, so it can still be shown.
                if (reply is not null) { loaded = reply; loadedPlacement = placementId; }
            }
            if (reply is not null) options?.loadCallback?.Invoke();
            else options?.errorCallback?.Invoke(message);
        });
    }

    /// <summary>Shows the loaded banner; with none loaded for that placement nothing appears.</summary>
    public void Show(string placementId)
    {
        BannerAdPresentation banner;
        lock (gate)
        {
            if (loaded is null || loadedPlacement != placementId)
            {
                sdk.Environment.Log($"video ads sandbox: banner {placementId} is not loaded");
                return;
            }
            // Only top or not top reaches the presenter; CENTER is treated like the bottom
            // positions.
            var atTop = position is VideoAdsBannerPosition.TOP_LEFT or VideoAdsBannerPosition.TOP_CENTER or VideoAdsBannerPosition.TOP_RIGHT;
            banner = new BannerAdPresentation(bannerId, loaded.NetworkName.Length > 0 ? loaded.NetworkName : "Video Ads", loaded.Title, 320, 50, atTop);
            presented = true;
        }
        // Outside the lock: the presenter may hand the work to the window thread.
        sdk.Environment.Presenter.PresentBanner(banner, () => { });
    }

    public void Hide(bool destroy = false)
    {
        bool wasPresented;
        lock (gate)
        {
            // A plain Hide leaves presented set, so a later Hide with destroy still removes the
            // banner.
            wasPresented = presented;
            if (destroy)
            {
                presented = false;
                loaded = null;
                generation++;
            }
        }
        if (!wasPresented) return;
        if (destroy) sdk.Environment.Presenter.RemoveBanner(bannerId);
        else sdk.Environment.Presenter.SetBannerVisible(bannerId, false);
    }
}

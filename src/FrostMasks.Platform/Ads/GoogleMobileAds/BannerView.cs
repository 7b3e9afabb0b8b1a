/*
 * Loads banner ads through the SDK and has the environment's presenter draw them under one id per
 * view. LoadAd can be called repeatedly; the latest call wins and older replies are dropped. Show
 * and Hide may come before the first ad, as the wish is remembered and applied once a banner is
 * presented. The lock guards the flags, the generation and the response info, while presenter
 * calls and events happen outside it. Destroy is final.
 */
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Ads.GoogleMobileAds;

/// <summary>A banner strip; it appears once an ad has loaded. After <see cref="Destroy"/> nothing of it
/// shows again and no more events are raised, even for a load that was still under way.</summary>
public sealed class BannerView
{
    private readonly MobileAds sdk;
    private readonly string adUnitId;
    private readonly AdSize size;
    private readonly AdPosition position;
    /// <summary>
    /// Stays the same across loads, so each later presenter call addresses the same banner.
    /// </summary>
    private readonly string bannerId = "admob-banner-" + Guid.NewGuid().ToString("N");
    private readonly object gate = new();
    /// <summary>
    /// Number of the latest load. With two loads under way, the first holds 1 and the second 2;
    /// when the first reply arrives it finds 2 here and is ignored.
    /// </summary>
    private int generation;
    private bool destroyed, hidden, presented;
    private ResponseInfo? responseInfo;

    public BannerView(MobileAds sdk, string adUnitId, AdSize size, AdPosition position)
    {
        this.sdk = sdk;
        this.adUnitId = adUnitId;
        this.size = size;
        this.position = position;
    }

    public event Action? OnBannerAdLoaded;
    public event Action<LoadAdError>? OnBannerAdLoadFailed;
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
#pragma warning disable CS0067 // raised around landing pages, which sandbox banners do not open
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
#pragma warning restore CS0067

    public bool IsDestroyed { get { lock (gate) return destroyed; } }
    public ResponseInfo? GetResponseInfo() { lock (gate) return responseInfo; }
    public float GetWidthInPixels() => size.Width;
    public float GetHeightInPixels() => size.Height;

    public void LoadAd(AdRequest request)
    {
        int mine;
        lock (gate)
        {
            if (destroyed) return;
            mine = ++generation;
        }
        // A banner needs no ad object of its own, so the factory hands the raw reply through as
        // object and the callback casts it back; a null result means the load failed.
        sdk.Load<object>("banner", adUnitId, request ?? new AdRequest(), (reply, info) => reply, (result, error) =>
        {
            var reply = result as AdDemandReply;
            bool hiddenNow;
            lock (gate)
            {
                if (destroyed || mine != generation) return; // destroyed or replaced by a newer load
                // A failed load leaves responseInfo and presented alone, so a banner from an
                // earlier load still counts as presented.
                if (reply is not null)
                {
                    responseInfo = new ResponseInfo(reply.AdId, reply.NetworkName, reply.Extras);
                    // Set before the presenter is called, so a Destroy from here on knows there
                    // may be a banner to remove.
                    presented = true;
                }
                hiddenNow = hidden;
            }
            if (reply is null)
            {
                OnBannerAdLoadFailed?.Invoke(error!);
                return;
            }
            // The presenter is called outside the lock: it may hand the work to the window thread.
            var presenter = sdk.Environment.Presenter;
            presenter.PresentBanner(
                new BannerAdPresentation(bannerId, reply.NetworkName.Length > 0 ? reply.NetworkName : "Google Admob",
                    reply.Title, size.Width, size.Height, AtTop: position is AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight),
                Clicked);
            // A Hide before the first ad only stored the flag, so it takes effect here.
            if (hiddenNow) presenter.SetBannerVisible(bannerId, false);
            bool destroyedMeanwhile;
            lock (gate) destroyedMeanwhile = destroyed;
            // Destroy may have run after the lock was released, and its RemoveBanner may have come
            // before PresentBanner. Removing again here keeps the banner from outliving the view,
            // and returning skips the events.
            if (destroyedMeanwhile)
            {
                presenter.RemoveBanner(bannerId);
                return;
            }
            OnBannerAdLoaded?.Invoke();
            OnAdImpressionRecorded?.Invoke();
            OnAdPaid?.Invoke(new AdValue(reply.ValueMicros, reply.Currency, AdValuePrecision.Estimated));
        });
    }

    private void Clicked()
    {
        lock (gate) if (destroyed) return;
        // Posted to the SDK's queue, so the click event does not run inside the presenter's own
        // call.
        sdk.Callbacks.Post(() => OnAdClicked?.Invoke());
    }

    public void Show() => SetHidden(false);

    public void Hide() => SetHidden(true);

    private void SetHidden(bool value)
    {
        lock (gate)
        {
            if (destroyed) return;
            hidden = value;
            // Nothing is drawn yet, so the stored flag is enough; LoadAd reads it when an ad
            // arrives.
            if (!presented) return;
        }
        sdk.Environment.Presenter.SetBannerVisible(bannerId, !value);
    }

    public void Destroy()
    {
        bool wasPresented;
        lock (gate)
        {
            if (destroyed) return;
            destroyed = true;
            wasPresented = presented;
            presented = false;
        }
        // Called outside the lock, as in LoadAd, and skipped when no ad was ever presented.
        if (wasPresented) sdk.Environment.Presenter.RemoveBanner(bannerId);
    }
}

/*
 * Runs the one permitted show of a loaded ad and turns the presenter's signals into events for the
 * app. Subclasses supply Kind and the lifetime and call ShowCore, which checks the ad, builds the
 * presentation and hands the presenter a Listener. The Listener drops late or repeated signals by
 * its own state and posts the rest to the SDK's callback queue. Refusals and presenter exceptions
 * also reach the app as a failed event.
 */
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Ads.GoogleMobileAds;

/// <summary>What interstitial, rewarded and app-open ads share: one show, the full-screen events, expiry.</summary>
public abstract class FullScreenAd
{
    private readonly MobileAds sdk;
    private readonly string adUnitId;
    private readonly ResponseInfo responseInfo;
    private readonly DateTime loadedAt;
    private readonly TimeSpan lifetime;
    /// <summary>
    /// 0 until the first show attempt, then 1 for good; changed with Interlocked so that two
    /// threads cannot both show the ad.
    /// </summary>
    private int shown;
    /// <summary>
    /// Blocks later shows only; an ad already on screen keeps running and still raises its events.
    /// </summary>
    private volatile bool destroyed;

    private protected FullScreenAd(MobileAds sdk, string adUnitId, AdDemandReply reply, ResponseInfo responseInfo, TimeSpan lifetime)
    {
        this.sdk = sdk;
        this.adUnitId = adUnitId;
        this.responseInfo = responseInfo;
        this.lifetime = lifetime;
        Reply = reply;
        // The age counts from construction, by the environment's clock and not the system's.
        loadedAt = sdk.Environment.UtcNow();
    }

    private protected AdDemandReply Reply { get; }

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;

    public string GetAdUnitID() => adUnitId;
    public ResponseInfo GetResponseInfo() => responseInfo;

    /// <summary>False once shown, destroyed or expired.</summary>
    public bool CanShowAd() => Volatile.Read(ref shown) == 0 && !destroyed && sdk.Environment.UtcNow() - loadedAt < lifetime;

    /// <summary>Releases the ad; a later show fails.</summary>
    public void Destroy() => destroyed = true;

    private protected abstract FullScreenAdKind Kind { get; }

    private protected void ShowCore(Action<Reward>? onReward)
    {
        // The order matters: a destroyed ad is refused before shown is touched, while an expired
        // one is marked shown first, so a second try reports "already been shown". With a lifetime
        // of one hour, an ad loaded at 12:00 is refused from 13:00 on.
        string? refusal = destroyed ? "The ad has been destroyed."
            : Interlocked.Exchange(ref shown, 1) == 1 ? "The ad has already been shown."
            : sdk.Environment.UtcNow() - loadedAt >= lifetime ? "The ad has expired."
            : null;
        if (refusal is not null)
        {
            // The error code is picked from the message text, so rewording the "already" refusal
            // would change the code.
            var code = refusal.Contains("already") ? AdError.CodeAdAlreadyUsed : AdError.CodeAdNotReady;
            sdk.Callbacks.Post(() => OnAdFullScreenContentFailed?.Invoke(new AdError(code, refusal)));
            return;
        }
        // Null for ads without a reward callback, which leaves RewardText empty; an amount of 10
        // and type "coins" give "10 coins".
        var reward = onReward is null ? null : new Reward(Reply.RewardType, Reply.RewardAmount);
        var presentation = new FullScreenAdPresentation(
            Reply.AdId, Kind, Reply.NetworkName.Length > 0 ? Reply.NetworkName : "Google Admob",
            Reply.Title, Reply.Body, Reply.CountdownSeconds, CanCloseEarly: true,
            RewardText: reward is null ? "" : $"{reward.Amount} {reward.Type}");
        try
        {
            sdk.Environment.Presenter.PresentFullScreen(presentation, new Listener(this, onReward, reward));
        }
        catch (Exception e)
        {
            // The ad counts as used even here, since shown was set above; the app has to load
            // another.
            sdk.Callbacks.Post(() => OnAdFullScreenContentFailed?.Invoke(new AdError(AdError.CodeInternalError, "The ad could not be shown: " + e.Message)));
        }
    }

    private sealed class Listener(FullScreenAd ad, Action<Reward>? onReward, Reward? reward) : IFullScreenAdListener
    {
        private int state; // 0 waiting, 1 shown, 2 over

        public void OnShown()
        {
            // Moves 0 to 1 once, so a repeated signal, or one after the end, cannot report the
            // impression or its value twice.
            if (Interlocked.CompareExchange(ref state, 1, 0) != 0) return;
            var q = ad.sdk.Callbacks;
            q.Post(() => ad.OnAdFullScreenContentOpened?.Invoke());
            q.Post(() => ad.OnAdImpressionRecorded?.Invoke());
            q.Post(() => ad.OnAdPaid?.Invoke(new AdValue(ad.Reply.ValueMicros, ad.Reply.Currency, AdValuePrecision.Estimated)));
        }

        public void OnClicked()
        {
            // Clicks count only while the ad is on screen, not before OnShown or after the end.
            if (Volatile.Read(ref state) == 1) ad.sdk.Callbacks.Post(() => ad.OnAdClicked?.Invoke());
        }

        public void OnClosed(FullScreenAdEnd end)
        {
            // OnClosed and OnFailedToShow both move to 2, so whichever comes first decides how the
            // ad ended and the other is ignored.
            if (Interlocked.Exchange(ref state, 2) == 2) return;
            // The reward is told before the close, so the app knows it when it resumes.
            if (end == FullScreenAdEnd.Completed && onReward is not null && reward is not null)
                ad.sdk.Callbacks.Post(() => onReward(reward));
            ad.sdk.Callbacks.Post(() => ad.OnAdFullScreenContentClosed?.Invoke());
        }

        public void OnFailedToShow(string reason)
        {
            if (Interlocked.Exchange(ref state, 2) == 2) return;
            ad.sdk.Callbacks.Post(() => ad.OnAdFullScreenContentFailed?.Invoke(new AdError(AdError.CodeInternalError, reason)));
        }
    }
}

/*
 * Turns placement ids into ad requests to the environment's demand source and hands loaded ads to
 * its presenter. Initialize must succeed first; Load then stores the reply in ready, and Show
 * takes it out, marks the placement as showing and gives the presenter a ShowListener, which
 * clears the mark when the show ends. VideoAdsBanner reuses RequestAd but keeps its own loaded ad.
 * The gate guards ready and showing, and listener calls are made outside it, through Callbacks.
 */
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Ads.VideoAds;

/// <summary>The second ads SDK, in process: interstitial and rewarded videos by placement id, and a banner.
/// A placement whose id names "banner" is a banner, one that names "reward" a rewarded video, any other an
/// interstitial. Listener calls arrive on a worker thread, in order.</summary>
public sealed class VideoAds
{
    public const string NetworkKey = "Unity";

    private readonly object gate = new();
    /// <summary>
    /// One loaded ad per placement id, compared case-sensitively; a later Load for the same id
    /// replaces it.
    /// </summary>
    private readonly Dictionary<string, AdDemandReply> ready = new(StringComparer.Ordinal);
    private readonly HashSet<string> showing = new(StringComparer.Ordinal);
    /// <summary>
    /// Only ever set to true, so a failed repeat start leaves a started SDK usable. Volatile
    /// because RequestAd reads it without the gate.
    /// </summary>
    private volatile bool initialized;

    public VideoAds(AdSdkEnvironment environment)
    {
        Environment = environment;
        Callbacks = new CallbackQueue(environment.Log, environment.EventDispatcher);
        Banner = new VideoAdsBanner(this);
    }

    internal AdSdkEnvironment Environment { get; }
    internal CallbackQueue Callbacks { get; }

    public VideoAdsBanner Banner { get; }
    public bool isInitialized => initialized;
    public bool isSupported => true;
    public bool testMode { get; private set; }
    public string GameId { get; private set; } = "";

    /// <summary>
    /// Answers through the listener, if there is one. A blank game id is refused without asking the
    /// demand source, though the new testMode still applies.
    /// </summary>
    public void Initialize(string gameId, bool testMode, IVideoAdsInitializationListener? listener)
    {
        this.testMode = testMode;
        if (string.IsNullOrWhiteSpace(gameId))
        {
            if (listener is not null)
                Callbacks.Post(() => listener.OnInitializationFailed(VideoAdsInitializationError.InvalidArgument, "The game id is empty."));
            return;
        }
        GameId = gameId;
        _ = Task.Run(async () =>
        {
            AdSdkStartReply reply;
            try { reply = await Environment.Demand.StartAsync(NetworkKey, gameId); }
            catch (Exception e) { reply = new AdSdkStartReply(false, e.Message); }
            // Set before the callback is posted, so a listener may call Load straight from
            // OnInitializationComplete.
            if (reply.Ok) initialized = true;
            if (listener is null) return;
            if (reply.Ok) Callbacks.Post(listener.OnInitializationComplete);
            else Callbacks.Post(() => listener.OnInitializationFailed(VideoAdsInitializationError.InternalError, reply.Error));
        });
    }

    public void Load(string placementId, IVideoAdsLoadListener? listener)
    {
        RequestAd(placementId, FormatOf(placementId), (reply, error, message) =>
        {
            if (reply is not null)
            {
                // Stored before the listener hears of it, so a Show from inside OnVideoAdsAdLoaded
                // finds the ad.
                lock (gate) ready[placementId] = reply;
                listener?.OnVideoAdsAdLoaded(placementId);
            }
            else listener?.OnVideoAdsFailedToLoad(placementId, error, message);
        });
    }

    /// <summary>
    /// A loaded ad serves one Show: it leaves ready here, so showing the placement again needs
    /// another Load, even when presenting fails.
    /// </summary>
    public void Show(string placementId, IVideoAdsShowListener? listener)
    {
        AdDemandReply? ad;
        VideoAdsShowError? refusal = null;
        var message = "";
        lock (gate)
        {
            // The order decides which refusal is reported. Testing showing before Remove keeps a
            // follow-up ad that was loaded while the current one is on screen.
            if (!initialized) { refusal = VideoAdsShowError.Not_Initialized; message = "The SDK is not initialized."; ad = null; }
            else if (showing.Contains(placementId)) { refusal = VideoAdsShowError.Already_Showing; message = "The placement is already showing."; ad = null; }
            else if (!ready.Remove(placementId, out ad)) { refusal = VideoAdsShowError.Not_Ready; message = $"Placement {placementId} is not ready."; }
            else showing.Add(placementId);
        }
        if (refusal is { } r)
        {
            if (listener is not null) Callbacks.Post(() => listener.OnVideoAdsShowFailure(placementId, r, message));
            return;
        }
        // The placement id, not the reply, decides this. An amount of 5 and the type coins give
        // the reward text "5 coins"; an interstitial gets an empty one.
        var rewarded = FormatOf(placementId) == "rewarded";
        var presentation = new FullScreenAdPresentation(
            ad!.AdId, rewarded ? FullScreenAdKind.Rewarded : FullScreenAdKind.Interstitial,
            ad.NetworkName.Length > 0 ? ad.NetworkName : "Video Ads", ad.Title, ad.Body, ad.CountdownSeconds,
            CanCloseEarly: true, RewardText: rewarded ? $"{ad.RewardAmount} {ad.RewardType}" : "");
        var show = new ShowListener(this, placementId, listener);
        // Called outside the gate, since the presenter's callbacks take it through EndShow. An
        // exception becomes a failed show, which also frees the placement; if the show had already
        // ended, ShowListener ignores it.
        try { Environment.Presenter.PresentFullScreen(presentation, show); }
        catch (Exception e) { show.OnFailedToShow("The ad could not be shown: " + e.Message); }
    }

    /// <summary>
    /// Case is ignored and banner is tested before reward: "Reward_Banner" gives banner, "myReward"
    /// rewarded and "level_end" interstitial.
    /// </summary>
    internal static string FormatOf(string placementId) =>
        placementId.Contains("banner", StringComparison.OrdinalIgnoreCase) ? "banner"
        : placementId.Contains("reward", StringComparison.OrdinalIgnoreCase) ? "rewarded"
        : "interstitial";

    /// <summary>Asks for an ad and hands the reply, or the reason there is none, to <paramref name="done"/> on a worker thread.</summary>
    internal void RequestAd(string placementId, string format, Action<AdDemandReply?, VideoAdsLoadError, string> done)
    {
        if (string.IsNullOrWhiteSpace(placementId))
        {
            Callbacks.Post(() => done(null, VideoAdsLoadError.Invalid_Argument, "The placement id is empty."));
            return;
        }
        if (!initialized)
        {
            Callbacks.Post(() => done(null, VideoAdsLoadError.Initialize_Failed, "The SDK is not initialized."));
            return;
        }
        var extras = new Dictionary<string, string>();
        if (testMode) extras["test"] = "1";
        _ = Task.Run(async () =>
        {
            AdDemandReply reply;
            try { reply = await Environment.Demand.RequestAdAsync(new AdDemandRequest(NetworkKey, format, placementId, extras)); }
            catch (Exception e) { reply = new AdDemandReply(AdDemandOutcome.NetworkError, e.Message); }
            if (reply.Filled) Callbacks.Post(() => done(reply, default, ""));
            else
            {
                // A request that threw was turned into NetworkError above, so it reaches the
                // caller as Internal_Error, like other outcomes without a case here.
                var error = reply.Outcome switch
                {
                    AdDemandOutcome.NoFill => VideoAdsLoadError.No_Fill,
                    AdDemandOutcome.InvalidRequest => VideoAdsLoadError.Invalid_Argument,
                    _ => VideoAdsLoadError.Internal_Error,
                };
                Callbacks.Post(() => done(null, error, reply.Error));
            }
        });
    }

    private void EndShow(string placementId)
    {
        lock (gate) showing.Remove(placementId);
    }

    /// <summary>
    /// Translates the presenter's events for one show. Only the first closing or failure counts, so
    /// the outer listener gets at most one final call.
    /// </summary>
    private sealed class ShowListener(VideoAds sdk, string placementId, IVideoAdsShowListener? listener) : IFullScreenAdListener
    {
        private int state; // 0 waiting, 1 shown, 2 over

        public void OnShown()
        {
            if (Interlocked.CompareExchange(ref state, 1, 0) != 0) return;
            if (listener is not null) sdk.Callbacks.Post(() => listener.OnVideoAdsShowStart(placementId));
        }

        public void OnClicked()
        {
            if (Volatile.Read(ref state) == 1 && listener is not null) sdk.Callbacks.Post(() => listener.OnVideoAdsShowClick(placementId));
        }

        public void OnClosed(FullScreenAdEnd end)
        {
            // Exchange returns the previous state: 0 or 1 lets this end through, 2 means another
            // end came first. A close without OnShown therefore still reports a completion.
            if (Interlocked.Exchange(ref state, 2) == 2) return;
            // Freed before the final callback is posted, so the listener can show the placement
            // again from inside it.
            sdk.EndShow(placementId);
            var completion = end switch
            {
                FullScreenAdEnd.Completed => VideoAdsShowCompletionState.Completed,
                FullScreenAdEnd.ClosedEarly => VideoAdsShowCompletionState.Skipped,
                _ => VideoAdsShowCompletionState.Unknown,
            };
            if (listener is not null) sdk.Callbacks.Post(() => listener.OnVideoAdsShowComplete(placementId, completion));
        }

        public void OnFailedToShow(string reason)
        {
            if (Interlocked.Exchange(ref state, 2) == 2) return;
            sdk.EndShow(placementId);
            if (listener is not null) sdk.Callbacks.Post(() => listener.OnVideoAdsShowFailure(placementId, VideoAdsShowError.Video_Player_Error, reason));
        }
    }
}

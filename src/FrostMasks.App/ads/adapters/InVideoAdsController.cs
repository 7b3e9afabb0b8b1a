/*
 * Drives one ad network for the mediation controller by way of ready flags. Once the SDK reports
 * that it is initialised, the banner and the interstitial are loaded, while a rewarded video is
 * loaded on request. Load answers raise the flags; a show request whose flag is down is handed to
 * the next network with the same index, and a successful one takes its flag down again. Show
 * answers then tell the controller that an interstitial closed or a reward was earned. The SDK's
 * answers pass through Post before they touch this state.
 */
using FrostMasks.App.ads.mediation;
using FrostMasks.Platform.Ads.VideoAds;

namespace FrostMasks.App.ads.adapters;

/// <summary>
/// The second ads SDK's network ("Unity"): an interstitial and a rewarded video kept loaded and one
/// bottom banner per run. The SDK's listener calls come on worker threads and are posted to the main thread.
/// </summary>
public sealed class InVideoAdsController : InControladorRedParent,
    IVideoAdsInitializationListener, IVideoAdsLoadListener, IVideoAdsShowListener
{
    public const string Red = "Unity";

    // ---- settings ----
    public string appID_Android = "0000000";
    public bool modoTest;
    public string androidInterName = "Interstitial_Android";
    public string androidBannerName = "Banner_Android";
    public string androidRewardedName = "Rewarded_Android";
    public string iosInterName = "Interstitial_iOS";
    public string iosRewardedName = "Rewarded_iOS";
    public string nombrePublicoRed = "Video Ads";
    public string urlPoliticas = "";

    // ---- state ----
    public bool bannerLoaded;
    public bool isReadyInter;
    public bool isReadyRewarded;
    /// <summary>
    /// Tells only that Start has already kept this object across scene loads; the SDK's own
    /// initialisation does not set it.
    /// </summary>
    public bool inicializado;

    private static PubliController? Publi => PubliController.Instance;

    private VideoAds? sdk;

    /// <summary>
    /// Looked up on first use and then kept; if the service is not registered, that first use
    /// throws.
    /// </summary>
    private VideoAds Sdk => sdk ??= Game.Services.Get<VideoAds>()
        ?? throw new InvalidOperationException("the second ads SDK is not registered");

    public override void Awake()
    {
        red = Red;
        nombrePublico = nombrePublicoRed;
        linkPoliticas = urlPoliticas.Length > 0 ? urlPoliticas : "unknown";
    }

    public override void Start()
    {
        // Copied again after Awake, so settings assigned between the two calls still reach the
        // base fields.
        nombrePublico = nombrePublicoRed;
        if (urlPoliticas.Length > 0) linkPoliticas = urlPoliticas;
        if (inicializado) return;
        Game.DontDestroyOnLoad(gameObject);
        inicializado = true;
    }

    /// <summary>Runs an SDK answer on the main thread, unless this adapter is gone by then. The host has the
    /// SDK raise its answers there already, so they run at once; a bare SDK's answers are queued.</summary>
    private void Post(Action action)
    {
        var engine = Game;
        engine.Dispatcher.Run(() =>
        {
            // Tested when the action runs, not when it is queued, since the object can be
            // destroyed in between.
            if (isDestroyed) return;
            action();
        });
    }

    public override void inicializar(PubliController iac)
    {
        bannerLoaded = false;
        Sdk.Initialize(appID_Android, modoTest, this);
    }

    // ---- SDK listeners (worker threads) ----

    public void OnInitializationComplete() => Post(() =>
    {
        Log.Write("aaa: Unity Ads initialization complete.");
        // The rewarded video is not requested here; it waits for cargarIncentivado.
        CargarBanner();
        CargarInter();
    });

    public void OnInitializationFailed(VideoAdsInitializationError error, string message) => Post(() =>
        Log.Write($"aaa: Unity Ads Initialization Failed: {error} - {message}"));

    public void OnVideoAdsAdLoaded(string placementId) => Post(() =>
    {
        Log.Write("aaa: Ad Loaded: " + placementId);
        // Sorts by substring, so configured names must keep these words: "Interstitial_Android"
        // holds "Inter", while "Rewarded_Android" holds neither word and falls through to the
        // rewarded flag. Banners are skipped because their own load callbacks set bannerLoaded.
        if (placementId.Contains("banner") || placementId.Contains("Banner")) return;
        if (placementId.Contains("inter") || placementId.Contains("Inter")) isReadyInter = true;
        else isReadyRewarded = true;
    });

    /// <summary>
    /// A failed load changes no flag; one that is still down sends the next show request to another
    /// network.
    /// </summary>
    public void OnVideoAdsFailedToLoad(string placementId, VideoAdsLoadError error, string message) { }

    public void OnVideoAdsShowStart(string placementId) { }

    public void OnVideoAdsShowClick(string placementId) { }

    public void OnVideoAdsShowComplete(string placementId, VideoAdsShowCompletionState showCompletionState) => Post(() =>
    {
        // An interstitial counts as closed whatever its completion state; the state matters only
        // for a rewarded video, where Completed alone pays out.
        if (EsInter(placementId))
        {
            Publi?.InterstitialCerrado(Red);
            return;
        }
        if (!EsIncentivado(placementId)) return;
        switch (showCompletionState)
        {
            case VideoAdsShowCompletionState.Completed:
                obtenerRecompensa();
                break;
            case VideoAdsShowCompletionState.Skipped:
                Log.Write("aaa: Unity Incentivado => Skipped by user.");
                break;
            default:
                Log.Write("aaa: Unity Incentivado => The ad did not finish due to an error.");
                break;
        }
    });

    public void OnVideoAdsShowFailure(string placementId, VideoAdsShowError error, string message) => Post(() =>
    {
        Log.Write($"aaa: Unity show failed {placementId}: {error} - {message}");
        // The opening was announced before Show, so a failed show must still report the close. A
        // failed rewarded video is only logged and grants nothing.
        if (EsInter(placementId)) Publi?.InterstitialCerrado(Red);
        else if (EsIncentivado(placementId)) Log.Write("aaa: Unity Incentivado => The ad did not finish due to an error.");
    });

    /// <summary>
    /// Matches whole names, unlike the substring test on loading; an id that fits neither check is
    /// ignored by the show answers.
    /// </summary>
    private bool EsInter(string p) => p == androidInterName || p == iosInterName;
    private bool EsIncentivado(string p) => p == androidRewardedName || p == iosRewardedName;

    // ---- loading ----

    public void CargarBanner()
    {
        Sdk.Banner.SetPosition(VideoAdsBannerPosition.BOTTOM_CENTER);
        Sdk.Banner.Load(androidBannerName, new VideoAdsBannerLoadOptions
        {
            loadCallback = () => Post(bannerCargado),
            errorCallback = message => Post(() => bannerError(message)),
        });
    }

    public void CargarInter() => Sdk.Load(androidInterName, this);

    public void bannerCargado() => bannerLoaded = true;

    public void bannerError(string message)
    {
        Log.Write("aaa: Unity banner error: " + message);
        bannerLoaded = false;
    }

    // ---- contract ----

    public override bool isIncentivadoListo(int indice) => isReadyRewarded;

    public override void mostrarBanner(int indice)
    {
        if (!bannerLoaded)
        {
            Publi?.cargarSiguienteBanner(indice);
            return;
        }
        foreach (var otra in Publi?.GetRedesAparteDe(Red) ?? Array.Empty<string>()) Publi?.OcultarBanner(otra);
        Sdk.Banner.Show(androidBannerName);
        // Showing uses the loaded banner up: the flag rises again only after another CargarBanner,
        // so until then further requests go to the next network.
        bannerLoaded = false;
    }

    public override void ocultarBanner() => Sdk.Banner.Hide(false);

    public override void mostrarInterstitial(int indice)
    {
        if (!isReadyInter)
        {
            Publi?.cargarSiguienteInter(indice);
            return;
        }
        // Announced before Show, because a show answer may run at once and its close must come
        // after the opening.
        Publi?.InterstitialOpened(Red);
        Sdk.Show(androidInterName, this);
        // Lowered before the reload: a load answer may run inside Load, and clearing the flag
        // afterwards would wipe out the new ad's readiness.
        isReadyInter = false;
        Sdk.Load(androidInterName, this);
    }

    public override void cargarIncentivado() => Sdk.Load(androidRewardedName, this);

    public override void mostrarIncentivado(int indice)
    {
        if (!isReadyRewarded)
        {
            Log.Write("aaa: Unity Incentivado => Rewarded video is not ready at the moment! Please try again later!");
            // Starts a load for a later request; the present one goes to the next network even if
            // that load is answered at once.
            cargarIncentivado();
            Publi?.cargarSiguienteIncentivado(indice);
            return;
        }
        Sdk.Show(androidRewardedName, this);
        // No reload follows, unlike the interstitial: the next video is loaded when
        // cargarIncentivado is called, from outside or by a request that finds none ready.
        isReadyRewarded = false;
    }

    /// <summary>No app-open ad here; should it be asked anyway, the start-up screen must not wait for ever.</summary>
    public override void mostrarAppCargaAd(int indice)
    {
        Game.Prefs.SetInt(PubliController.ClaveCargaInicial, 1);
        Game.Prefs.Save();
    }

    public override bool IsCargaAppAdAvailable() => false;

    public override void LlamarConsentimiento() { }

    public void obtenerRecompensa()
    {
        Publi?.RecompensaIncentivado(Red);
        cerrarInterEditorTests();
    }

    // ---- placeholder panels (children 0, 1, 2: banner, interstitial, rewarded) ----

    private void Panel(int i, bool visible)
    {
        // A missing panel is skipped: with two children, index 2 fails the test and nothing
        // happens.
        if (transform.childCount > i) transform.GetChild(i).gameObject.SetActive(visible);
    }

    public void mostrarBannerEditorTests() => Panel(0, true);
    public void ocultarBannerEditorTests() => Panel(0, false);
    public void mostrarInterstitialEditorTests() => Panel(1, true);
    public void mostrarIncentivadoEditorTests() => Panel(2, true);

    /// <summary>
    /// Hides the interstitial and rewarded panels together, whichever was open; the banner panel
    /// keeps its state.
    /// </summary>
    public void cerrarInterEditorTests()
    {
        Panel(1, false);
        Panel(2, false);
    }
}

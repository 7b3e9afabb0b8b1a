using System.Collections;
using System.Security.Cryptography;
using System.Text;
using FrostMasks.App.ads.mediation;
using FrostMasks.Engine.Routines;
using FrostMasks.Platform.Ads.GoogleMobileAds;
using FrostMasks.Platform.Ports;
using AdOrientation = FrostMasks.Platform.Ads.GoogleMobileAds.ScreenOrientation;

namespace FrostMasks.App.ads.adapters;

/// <summary>
/// The Google mobile ads network ("Admob"): EU consent, SDK start, one interstitial, one rewarded
/// interstitial and one app-open ad kept loaded, and a bottom banner. The SDK answers on worker threads;
/// every answer is posted to the main thread before it touches state, preferences or the controller.
/// </summary>
public sealed class InAdmobController : InControladorRedParent
{
    public const string Red = "Admob";
    public const string ClaveGdpr = "GDPR_Aceptado";

    // ---- settings ----
    public bool ModoTest;
    public string AdmobBannerAndroid = "ca-app-pub-3940256099942544/6300978111";
    public string AdmobInterAndroid = "ca-app-pub-3940256099942544/1033173712";
    public string AdmobIncentivadoAndroid = "ca-app-pub-3940256099942544/5354046379";
    public bool ActivarAnunciosCargaApp = true;
    public string AdmobCargaAppAndroid = "ca-app-pub-3940256099942544/3419835294";
    /// <summary>The one targeting keyword of interstitial requests.</summary>
    public string palabraClaveInter = "christmas";
    /// <summary>This network's privacy page on the maker's web host; the screen builder sets it.</summary>
    public string urlPoliticas = "";

    // ---- state ----
    public static InterstitialAd? interstitial;
    public BannerView? bannerView;
    public RewardedInterstitialAd? rewardedAd;
    public bool incentivadoListo;
    public int errorCont;
    public AppOpenAd? cargaAppAd;
    public bool cargaAppAdMostrada;
    public DateTime loadTime;
    public List<string> deviceIds = new();
    public static bool inicializado;
    public static int ultimoIndiceBanner;

    private static PubliController? Publi => PubliController.Instance;

    private MobileAds? sdk;

    private MobileAds Sdk => sdk ??= Game.Services.Get<MobileAds>()
        ?? throw new InvalidOperationException("the Google mobile ads SDK is not registered");

    public override void Awake()
    {
        red = Red;
        nombrePublico = "Google Admob";
        linkPoliticas = urlPoliticas.Length > 0 ? urlPoliticas : "unknown";
        deviceIds = new List<string> { GetAndroidAdMobID() };
    }

    public override void Start()
    {
        if (urlPoliticas.Length > 0) linkPoliticas = urlPoliticas;
        if (inicializado) return;
        Game.DontDestroyOnLoad(gameObject);
        inicializado = true;
    }

    public override void OnDestroy()
    {
        // Let a later screen's adapter take over if this long-lived one goes.
        if (gameObject.survivesSceneLoad) inicializado = false;
    }

    /// <summary>This device's id hashed as the SDK's test-device list wants it.</summary>
    public string GetAndroidAdMobID()
    {
        string androidId;
        try
        {
            var identity = Game.Services.Get<IDeviceIdentity>() ?? throw new InvalidOperationException("no device identity service");
            androidId = identity.GetDeviceId();
        }
        catch (Exception e)
        {
            Log.Write("aaa InAdmobController-40: No se pudo leer el android_id: " + e.Message);
            androidId = "";
        }
        return Md5Sum(androidId).ToUpperInvariant();
    }

    public static string Md5Sum(string strToEncrypt)
    {
        var hash = MD5.HashData(Encoding.UTF8.GetBytes(strToEncrypt ?? ""));
        var sb = new StringBuilder();
        foreach (var b in hash) sb.Append(b.ToString("x2"));
        return sb.ToString().PadLeft(32, '0');
    }

    /// <summary>Runs an SDK answer on the main thread, unless this adapter is gone by then.</summary>
    private void Post(Action action)
    {
        var engine = Game;
        engine.Dispatcher.Post(() =>
        {
            if (isDestroyed) return;
            action();
        });
    }

    private void Save(string key, int value)
    {
        Game.Prefs.SetInt(key, value);
        Game.Prefs.Save();
    }

    // ---- start-up ----

    public override void inicializar(PubliController iac)
    {
        Log.Write("ADMOB: Paso 1");
        Sdk.ConsentInformation.Update(ConsentRequest(), error => Post(() => OnConsentInfoUpdated(error)));
    }

    private static ConsentRequestParameters ConsentRequest() => new() { TagForUnderAgeOfConsent = false };

    private void OnConsentInfoUpdated(FormError? error)
    {
        if (error != null)
        {
            Log.Write("ADMOB: Error al mostrar consentimiento: " + error.Message);
            return;
        }
        // Where the app's own popup asks this user (its European list says so), the user is asked
        // once, by the popup, whose answer the requests follow; the network's form stays for the rest.
        if (InGDPRPopup.esta != null && InGDPRPopup.isEurope())
        {
            Log.Write("ADMOB: el consentimiento lo pide el aviso de la app");
            OnConsentFormDismissed(null);
            return;
        }
        ConsentForm.LoadAndShowConsentFormIfRequired(Sdk, formError => Post(() => OnConsentFormDismissed(formError)));
    }

    private void OnConsentFormDismissed(FormError? error)
    {
        if (error != null)
        {
            Log.Write("ADMOB: Error al mostrar consentimiento: " + error.Message);
            return;
        }
        Sdk.SetRequestConfiguration(new RequestConfiguration { SameAppKeyEnabled = false });
        Log.Write("ADMOB: Se mostró el consentimiento correctamente");
        Inicializar();
    }

    public void Inicializar()
    {
        var configuracion = new RequestConfiguration
        {
            TestDeviceIds = ModoTest ? new List<string>(deviceIds) : new List<string>(),
            TagForChildDirectedTreatment = TagForChildDirectedTreatment.Unspecified,
        };
        Sdk.SetRequestConfiguration(configuracion);
        Log.Write("ADMOB: Paso 2");
        Sdk.Initialize(_ => Post(() =>
        {
            Log.Write("ADMOB: Paso 3");
            RequestInterstitial();
            Log.Write("ADMOB: Paso 4");
            CargarAdCargaApp();
        }));
    }

    public override void LlamarConsentimiento()
    {
        Sdk.ConsentInformation.Update(ConsentRequest(), _ => Post(() =>
            ConsentForm.ShowPrivacyOptionsForm(Sdk, error => Post(() =>
            {
                if (error != null)
                {
                    Log.Write("ADMOB: Error al mostrar consentimiento: " + error.Message);
                    return;
                }
                var estado = Sdk.ConsentInformation.ConsentStatus;
                Sdk.SetRequestConfiguration(new RequestConfiguration { SameAppKeyEnabled = false });
                Log.Write("ADMOB: Se mostró el consentimiento correctamente");
                Log.Write("ADMOB: estado del consentimiento " + estado);
                Inicializar();
            }))));
    }

    // ---- interstitial ----

    public void RequestInterstitial()
    {
        if (interstitial != null)
        {
            interstitial.Destroy();
            interstitial = null;
        }
        var request = new AdRequest { Keywords = new HashSet<string> { palabraClaveInter } };
        InterstitialAd.Load(Sdk, AdmobInterAndroid, request, (ad, error) => Post(() =>
        {
            if (error != null || ad == null)
            {
                Log.Write("interstitial ad failed to load an ad with error : " + (error?.ToString() ?? "no ad"));
                return;
            }
            Log.Write("Interstitial ad loaded with response : " + ad.GetResponseInfo());
            interstitial = ad;
            RegisterEventHandlers(ad);
        }));
    }

    private void RegisterEventHandlers(InterstitialAd ad)
    {
        ad.OnAdFullScreenContentOpened += () => Post(() =>
        {
            Publi?.InterstitialOpened(Red);
            Log.Write("Interstitial ad full screen content opened.");
        });
        ad.OnAdFullScreenContentClosed += () => Post(() =>
        {
            Publi?.InterstitialCerrado(Red);
            Log.Write("Interstitial ad full screen content closed.");
        });
        ad.OnAdFullScreenContentFailed += error => Post(() =>
            Log.Write("Interstitial ad failed to open full screen content with error : " + error));
        ad.OnAdPaid += value => Post(() =>
            Log.Write(string.Format("Interstitial ad paid {0} {1}.", value.Value, value.CurrencyCode)));
        ad.OnAdImpressionRecorded += () => Post(() => Log.Write("Interstitial ad recorded an impression."));
        ad.OnAdClicked += () => Post(() => Log.Write("Interstitial ad was clicked."));
    }

    public override void mostrarInterstitial(int indice)
    {
        Log.Write("aaa InAdmobController-122: Lanzando inter Admob");
        if (interstitial != null && interstitial.CanShowAd())
        {
            Log.Write("aaa InAdmobController-122: Mostrando inter Admob");
            interstitial.Show();
        }
        else
        {
            Log.Write("aaa InAdmobController-122:  Inter Admob no cargado cargando siguiente...");
            Publi?.cargarSiguienteInter(indice);
        }
        RequestInterstitial();
    }

    // ---- banner ----

    public override void mostrarBanner(int indice)
    {
        Log.Write("auxConBanner mostrarBanner " + indice);
        ultimoIndiceBanner = indice;
        var banner = new BannerView(Sdk, AdmobBannerAndroid, AdSize.Banner, AdPosition.Bottom);
        bannerView = banner;
        var request = new AdRequest();
        if (Game.Prefs.GetInt(ClaveGdpr, 1) != 1) request.Extras["npa"] = "1";
        banner.OnBannerAdLoaded += () => Post(() =>
        {
            foreach (var otra in Publi?.GetRedesAparteDe(Red) ?? Array.Empty<string>()) Publi?.OcultarBanner(otra);
            Log.Write("Banner view loaded an ad with response : " + banner.GetResponseInfo());
        });
        banner.OnBannerAdLoadFailed += error => Post(() =>
        {
            Publi?.cargarSiguienteBanner(ultimoIndiceBanner);
            Log.Write("Banner view failed to load an ad with error : " + error);
        });
        banner.OnAdPaid += value => Post(() => Log.Write(string.Format("Banner view paid {0} {1}.", value.Value, value.CurrencyCode)));
        banner.OnAdImpressionRecorded += () => Post(() => Log.Write("Banner view recorded an impression."));
        banner.OnAdClicked += () => Post(() => Log.Write("Banner view was clicked."));
        banner.OnAdFullScreenContentOpened += () => Post(() => Log.Write("Banner view full screen content opened."));
        banner.OnAdFullScreenContentClosed += () => Post(() => Log.Write("Banner view full screen content closed."));
        banner.LoadAd(request);
    }

    public override void ocultarBanner()
    {
        if (bannerView == null) return;
        try
        {
            bannerView.Destroy();
        }
        catch (Exception e)
        {
            Log.Write("Error con banner " + e.Message);
        }
    }

    // ---- rewarded interstitial ----

    public override bool isIncentivadoListo(int indice) => incentivadoListo;

    public override void cargarIncentivado()
    {
        incentivadoListo = false;
        if (rewardedAd != null)
        {
            rewardedAd.Destroy();
            rewardedAd = null;
        }
        Log.Write("Loading the rewarded interstitial ad.");
        RewardedInterstitialAd.Load(Sdk, AdmobIncentivadoAndroid, new AdRequest(), (ad, error) => Post(() => IncentivadoResultado(ad, error)));
    }

    private void IncentivadoResultado(RewardedInterstitialAd? ad, LoadAdError? error)
    {
        if (error != null || ad == null)
        {
            errorCont++;
            if (errorCont <= 3)
            {
                Log.Write("HandleRewardedAdFailedToLoad");
                StartCoroutine(RecargarIncentivado(errorCont * 5f));
            }
            Log.Write("rewarded interstitial ad failed to load an ad with error : " + (error?.ToString() ?? "no ad"));
            return;
        }
        incentivadoListo = true;
        Publi?.IncentivadoCargado(Red);
        Log.Write("Rewarded interstitial ad loaded with response : " + ad.GetResponseInfo());
        errorCont = 0;
        rewardedAd = ad;
        ad.OnAdFullScreenContentOpened += () => Post(() =>
        {
            Publi?.InterstitialOpened(Red);
            Log.Write("Rewarded interstitial ad full screen content opened.");
        });
        ad.OnAdFullScreenContentClosed += () => Post(() =>
        {
            Publi?.InterstitialCerrado(Red);
            Log.Write("Rewarded interstitial ad full screen content closed.");
        });
        ad.OnAdFullScreenContentFailed += e => Post(() =>
            Log.Write("Rewarded interstitial ad failed to open full screen content with error : " + e));
        ad.OnAdPaid += value => Post(() =>
            Log.Write(string.Format("Rewarded interstitial ad paid {0} {1}.", value.Value, value.CurrencyCode)));
        ad.OnAdImpressionRecorded += () => Post(() => Log.Write("Rewarded interstitial ad recorded an impression."));
        ad.OnAdClicked += () => Post(() => Log.Write("Rewarded interstitial ad was clicked."));
    }

    private static IEnumerator RecargarIncentivado(float segundos)
    {
        yield return new WaitForSeconds(segundos);
        ControladorIncentivado.recargarIncentivados();
    }

    public override void mostrarIncentivado(int indice)
    {
        incentivadoListo = false;
        if (rewardedAd != null && rewardedAd.CanShowAd())
        {
            Log.Write("aaa Incentivado de Admob está listo => Mostrando");
            rewardedAd.Show(_ => Post(obtenerRecompensa));
        }
        else
        {
            Log.Write("aaa Incentivado de Admob NO está listo");
            cargarIncentivado();
            Publi?.cargarSiguienteIncentivado(indice);
        }
    }

    public void obtenerRecompensa() => Publi?.RecompensaIncentivado(Red);

    // ---- app-open ad ----

    public void CargarAdCargaApp()
    {
        if (!ActivarAnunciosCargaApp) return;
        AdRequest request;
        if (Game.Prefs.GetInt(ClaveGdpr, 1) == 1)
        {
            request = new AdRequest();
            Log.Write("aaa InAdmobController-250: cargar Carga de app ad; ");
        }
        else
        {
            request = new AdRequest { Extras = { ["npa"] = "1" } };
            Log.Write("aaa InAdmobController-251: cargar Carga de app ad(); ");
        }
        AppOpenAd.Load(Sdk, AdmobCargaAppAndroid, AdOrientation.Portrait, request, (ad, error) => Post(() => CargaAppResultado(ad, error)));
    }

    private void CargaAppResultado(AppOpenAd? ad, LoadAdError? error)
    {
        if (error != null)
        {
            loadTime = Game.Utc.UtcNow;
            Log.Write("Failed to load the Carga de app ad. Reason: " + error);
            return;
        }
        if (ad == null) return;
        cargaAppAd = ad;
        Log.Write("Cargar Carga de app ad :252 ");
        loadTime = Game.Utc.UtcNow;
        ad.OnAdFullScreenContentOpened += () => Post(() => cargaAppAdMostrada = true);
        ad.OnAdFullScreenContentClosed += () => Post(() =>
        {
            Log.Write("App open ad full screen content closed.");
            cargaAppAd = null;
            cargaAppAdMostrada = false;
            Save(PubliController.ClaveCargaInicial, 1);
            CargarAdCargaApp();
        });
        ad.OnAdFullScreenContentFailed += e => Post(() =>
        {
            cargaAppAd = null;
            // Nothing is on screen any more, whatever the flag said.
            cargaAppAdMostrada = false;
            Save(PubliController.ClaveCargaInicial, 1);
            CargarAdCargaApp();
            Log.Write("App open ad failed to open full screen content with error : " + e);
        });
    }

    public override bool IsCargaAppAdAvailable()
    {
        if (!ActivarAnunciosCargaApp) return true;
        if (cargaAppAd == null) return false;
        return (Game.Utc.UtcNow - loadTime).TotalHours < 4;
    }

    public override void mostrarAppCargaAd(int indice)
    {
        if (cargaAppAd != null && !cargaAppAdMostrada && ActivarAnunciosCargaApp)
        {
            Log.Write("Carga de app ad: Showing");
            cargaAppAd.Show();
            return;
        }
        Save(PubliController.ClaveCargaInicial, 1);
        Log.Write("Carga de app ad: No disponible, ya mostrandose o no activado 2");
    }
}

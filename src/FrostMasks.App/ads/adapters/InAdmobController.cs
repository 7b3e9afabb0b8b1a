using System.Security.Cryptography;
using System.Text;
using FrostMasks.App.ads.mediation;
using FrostMasks.Platform.Ads.GoogleMobileAds;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.ads.adapters;

/// <summary>
/// The Google mobile ads network ("Admob"): EU consent, SDK start, one interstitial, one rewarded
/// interstitial and one app-open ad kept loaded, and a bottom banner. The SDK answers on worker threads;
/// every answer is posted to the main thread before it touches state, preferences or the controller.
/// Consent and start-up, and each ad format, live in files of their own beside this one.
/// </summary>
public sealed partial class InAdmobController : InControladorRedParent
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
    public List<string> deviceIds = new();
    public static bool inicializado;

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

    /// <summary>Runs an SDK answer on the main thread, unless this adapter is gone by then. The host has the
    /// SDK raise its answers there already, so they run at once; a bare SDK's answers are queued.</summary>
    private void Post(Action action)
    {
        var engine = Game;
        engine.Dispatcher.Run(() =>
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
}

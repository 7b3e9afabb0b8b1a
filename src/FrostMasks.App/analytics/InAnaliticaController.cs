/*
 * Turns on the social SDK's tracking in Awake, then collects app and device identity in Start. The
 * results go into static fields, so they outlive the component and are shared by its instances;
 * inicializada stops a later instance from collecting again after a success. Separately, a table
 * turns the system language into a two-letter code.
 */
using System.Globalization;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.analytics;

/// <summary>
/// Starts the social SDK's install and activation tracking, and collects the app's and the device's
/// identity that the house network sends to the maker's server.
/// </summary>
public sealed class InAnaliticaController : Component
{
    /// <summary>
    /// Copied with VersionCode into the static IDApp and Version by inicializarDatos; until then
    /// the statics hold their defaults.
    /// </summary>
    public int AppID;
    public string VersionCode = "1";

    public static int IDApp;
    public static string Version = "1";
    public static string app_name = "";
    public static string plataforma = "-";
    public static string pais = "00";
    public static string idioma = "00";
    public static string id_telefono = "";
    public static bool inicializada;

    /// <summary>
    /// Null until the first Start; the parameterless code lookup falls back to the current UI
    /// culture meanwhile.
    /// </summary>
    private static SystemLanguage? idiomaDelSistema;

    public override void Awake() => PrepararSdkSocial();

    public override void Start()
    {
        idiomaDelSistema = Game.Device.Language;
        if (!inicializada) inicializarDatos();
    }

    private void PrepararSdkSocial()
    {
        var social = Game.Services.Get<ISocialSdk>();
        if (social == null)
        {
            Log.Write("aaa InAnalyticaController-30: No hay SDK social; sin seguimiento de instalaciones");
            return;
        }
        try
        {
            // An SDK that is already running is activated at once; otherwise activation waits for
            // the Init callback, which checks IsInitialized again because Init may have failed.
            if (social.IsInitialized) ActivarSeguimiento(social);
            else social.Init(() => InitCallback(social), OnHideApp);
        }
        catch (Exception e)
        {
            Log.Write("aaa InAnalyticaController-38: Fallo al iniciar el SDK social: " + e.Message);
        }
    }

    private void InitCallback(ISocialSdk social)
    {
        if (social.IsInitialized) ActivarSeguimiento(social);
        else Log.Write("aaa InAnalyticaController-44: Failed to Initialize the social SDK");
    }

    private static void ActivarSeguimiento(ISocialSdk social)
    {
        // The three settings come before ActivateApp so that they are already applied when it
        // runs.
        social.SetAdvertiserTrackingEnabled(true);
        social.SetAdvertiserIdCollectionEnabled(true);
        social.SetAutoLogAppEventsEnabled(true);
        social.ActivateApp();
    }

    // The SDK's own screens cover the app; pause it meanwhile.
    private void OnHideApp(bool isShown) => Game.Time.timeScale = isShown ? 1f : 0f;

    public void inicializarDatos()
    {
        IDApp = AppID;
        Version = VersionCode;
        try
        {
            // A missing service is turned into an exception so it takes the same path as a failed
            // read: log, return, and leave inicializada false. IDApp and Version are already set
            // by then.
            var identidad = Game.Services.Get<IDeviceIdentity>() ?? throw new InvalidOperationException("no device identity service");
            id_telefono = identidad.GetDeviceId();
        }
        catch (Exception e)
        {
            // Left uncollected so the next screen start tries again.
            Log.Write("aaa InAnalyticaController-62: No se pudo leer el ID del teléfono: " + e.Message);
            return;
        }
        Log.Write("aaa InAnalyticaController-65: ID Teléfono->" + id_telefono);
        // Spaces are removed, so "My App" becomes "MyApp"; a null name becomes empty.
        app_name = (Game.Device.ProductName ?? "").Replace(" ", "");
        pais = "00";
        idioma = "00";
        plataforma = "Android";
        try
        {
            // Unlike the device ID, the locale is optional. If either read throws, both codes
            // return to "00", so a country is not kept without its language, and collection still
            // counts as done.
            var locale = Game.Services.Get<IDeviceLocale>() ?? throw new InvalidOperationException("no device locale service");
            pais = locale.CountryCode;
            idioma = locale.LanguageCode;
        }
        catch (Exception)
        {
            pais = "00";
            idioma = "00";
        }
        inicializada = true;
    }

    /// <summary>
    /// Keys must equal the SystemLanguage names exactly, including case. Hebrew and Indonesian use
    /// the older ISO codes IW and IN, where .NET cultures use he and iw's successor forms, so do
    /// not compare these values with culture names.
    /// </summary>
    private static readonly Dictionary<string, string> CodigosPorIdioma = new(StringComparer.Ordinal)
    {
        ["Afrikaans"] = "AF", ["Arabic"] = "AR", ["Basque"] = "EU", ["Belarusian"] = "BY", ["Bulgarian"] = "BG",
        ["Catalan"] = "CA", ["Chinese"] = "ZH", ["Czech"] = "CS", ["Danish"] = "DA", ["Dutch"] = "NL",
        ["English"] = "EN", ["Estonian"] = "ET", ["Faroese"] = "FO", ["Finnish"] = "FI", ["French"] = "FR",
        ["German"] = "DE", ["Greek"] = "EL", ["Hebrew"] = "IW", ["Hungarian"] = "HU", ["Icelandic"] = "IS",
        ["Indonesian"] = "IN", ["Italian"] = "IT", ["Japanese"] = "JA", ["Korean"] = "KO", ["Latvian"] = "LV",
        ["Lithuanian"] = "LT", ["Norwegian"] = "NO", ["Polish"] = "PL", ["Portuguese"] = "PT", ["Romanian"] = "RO",
        ["Russian"] = "RU", ["SerboCroatian"] = "SH", ["Slovak"] = "SK", ["Slovenian"] = "SL", ["Spanish"] = "ES",
        ["Swedish"] = "SV", ["Thai"] = "TH", ["Turkish"] = "TR", ["Ukrainian"] = "UK", ["Vietnamese"] = "VI",
    };

    /// <summary>The two-letter code of the system language; "EN" for any language the table does not name.</summary>
    public static string Get2LetterISOCodeFromSystemLanguage() =>
        Get2LetterISOCodeFromSystemLanguage(idiomaDelSistema ?? SystemLanguages.FromCulture(CultureInfo.CurrentUICulture));

    /// <summary>
    /// Spanish gives "ES"; a value whose name is missing from the table gives "EN".
    /// </summary>
    public static string Get2LetterISOCodeFromSystemLanguage(SystemLanguage lang) =>
        CodigosPorIdioma.TryGetValue(lang.ToString(), out var code) ? code : "EN";
}

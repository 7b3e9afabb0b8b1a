namespace FrostMasks.App.ads.mediation;

/// <summary>
/// The values this app's build sets on its controller: its id at the ad server, one banner placement,
/// the three interstitial placements the screens use (0 on arrival at a screen, 1 for more apps,
/// 2 after a share), and the screens that carry a banner or skip the arrival interstitial.
/// </summary>
public static class PubliControllerBuildValues
{
    public const int IdApp = 1;
    public const string VersionApp = "1";

    public static readonly string[] OrdenBanners = { "Admob-Unity-Nuestra" };
    public static readonly string[] OrdenInters = { "Admob-Unity-Nuestra", "Nuestra", "Admob-Unity-Nuestra" };
    public static readonly string[] OrdenIncentivados = { "Admob-Unity-Nuestra" };
    public static readonly string[] OrdenNativos = { "Admob" };

    /// <summary>Browsing screens only: the photo framing and the stage need the whole window.</summary>
    public const string EscenasConBanners = "Menu,3_PjsSelection,4_TextSelect";

    /// <summary>Start-up and splash follow the app-open ad; photo and greeting steps are mid-task.</summary>
    public const string EscenasSinInters = "0_Startup,1_Splash,2_ImgSelection,4_TextSelect";

    public static void Aplicar(PubliController c, string urlServidor)
    {
        c.idApp = IdApp;
        c.versionApp = VersionApp;
        c.urlServidor = urlServidor;
        c.ordenPorDefectoBanners = (string[])OrdenBanners.Clone();
        c.ordenPorDefectoInters = (string[])OrdenInters.Clone();
        c.ordenPorDefectoIncentivados = (string[])OrdenIncentivados.Clone();
        c.ordenPorDefectoNativos = (string[])OrdenNativos.Clone();
        c.escenasConBanners = EscenasConBanners;
        c.escenasSinInters = EscenasSinInters;
    }
}

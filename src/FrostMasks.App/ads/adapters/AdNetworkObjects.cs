using FrostMasks.App.ads.mediation;
using FrostMasks.App.ads.presentation;
using FrostMasks.App.analytics;
using FrostMasks.Engine.Core;
using FrostMasks.Platform.Ads.GoogleMobileAds;
using FrostMasks.Platform.Ads.VideoAds;

namespace FrostMasks.App.ads.adapters;

/// <summary>
/// This build's ad objects on the start-up screen: the controller's values, one child object per network
/// adapter in waterfall key order, the identity the house network sends, the rewarded-ad counter and the
/// consent popup. They all survive screen changes with the controller.
/// </summary>
public static class AdNetworkObjects
{
    public const string PoliticaAdmob = "/publi/politicas/admob.html";
    public const string PoliticaUnity = "/publi/politicas/unity.html";
    public const string PoliticaNuestra = "/publi/politicas/nuestra.html";

    public static void Build(GameEngine e, PubliController publi)
    {
        var config = e.Services.Get<AppConfig>() ?? new AppConfig();
        var web = (config.adServerUrl ?? "").TrimEnd('/');
        PubliControllerBuildValues.Aplicar(publi, web);

        var analitica = publi.gameObject.AddComponent<InAnaliticaController>();
        analitica.AppID = PubliControllerBuildValues.IdApp;
        analitica.VersionCode = PubliControllerBuildValues.VersionApp;
        publi.gameObject.AddComponent<ControladorIncentivado>();

        // A network whose SDK this machine does not offer gets no adapter; the waterfalls skip its key.
        var objetos = new List<GameObject>();
        var redes = new List<InControladorRedParent>();
        if (e.Services.Has<MobileAds>())
        {
            var admobObject = e.CreateObject("InAdmobController", publi.transform);
            var admob = admobObject.AddComponent<InAdmobController>();
            admob.urlPoliticas = web + PoliticaAdmob;
            admob.linkPoliticas = admob.urlPoliticas;
            objetos.Add(admobObject);
            redes.Add(admob);
        }
        if (e.Services.Has<VideoAds>())
        {
            var unityObject = e.CreateObject("InVideoAdsController", publi.transform);
            var unity = unityObject.AddComponent<InVideoAdsController>();
            unity.urlPoliticas = web + PoliticaUnity;
            unity.linkPoliticas = unity.urlPoliticas;
            objetos.Add(unityObject);
            redes.Add(unity);
        }

        var nuestra = HouseAdLayout.Build(e, publi.transform);
        nuestra.urlPoliticas = web + PoliticaNuestra;
        nuestra.linkPoliticas = nuestra.urlPoliticas;
        nuestra.urlServidor = web;
        nuestra.urlWeb = web;
        objetos.Add(nuestra.gameObject);
        redes.Add(nuestra);

        publi.controladoresRedes = objetos.ToArray();
        InGDPRPopupLayout.Build(e, redes);
    }
}

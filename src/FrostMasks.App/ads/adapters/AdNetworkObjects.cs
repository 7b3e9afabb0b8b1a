using FrostMasks.App.ads.mediation;
using FrostMasks.App.ads.presentation;
using FrostMasks.App.analytics;
using FrostMasks.Engine.Core;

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

        var admobObject = e.CreateObject("InAdmobController", publi.transform);
        var admob = admobObject.AddComponent<InAdmobController>();
        admob.urlPoliticas = web + PoliticaAdmob;
        admob.linkPoliticas = admob.urlPoliticas;

        var unityObject = e.CreateObject("InVideoAdsController", publi.transform);
        var unity = unityObject.AddComponent<InVideoAdsController>();
        unity.urlPoliticas = web + PoliticaUnity;
        unity.linkPoliticas = unity.urlPoliticas;

        var nuestra = HouseAdLayout.Build(e, publi.transform);
        nuestra.urlPoliticas = web + PoliticaNuestra;
        nuestra.linkPoliticas = nuestra.urlPoliticas;
        nuestra.urlServidor = web;
        nuestra.urlWeb = web;

        publi.controladoresRedes = new[] { admobObject, unityObject, nuestra.gameObject };
        InGDPRPopupLayout.Build(e, new InControladorRedParent[] { admob, unity, nuestra });
    }
}

/*
 * Takes the finished video at ruta out of the app by one of two routes, both gated by HasVideo and
 * both reporting and nudging before the outcome is known. Compartir hands the interstitial to the
 * share sheet as its close callback. Guardar ends in ShowSaved, whose pop-up leaves the
 * interstitial to InterShare.
 */
using FrostMasks.App.ads.mediation;
using FrostMasks.App.analytics;
using FrostMasks.App.stage.recording;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.stage;

/// <summary>Saving to the gallery and sharing: each is reported, counts toward the rating dialog and is followed by an interstitial.</summary>
public sealed partial class ReplayCam
{
    // A save in progress: its pop-up is still to come.
    private bool saving;

    public void Compartir()
    {
        if (!HasVideo()) return;
        ReportShare();
        Nudge();
        var path = ruta!;
        void Closed() => MostrarInter();
        if (shareSheet == null)
        {
            // Without a sheet nothing would call back, so the interstitial is requested directly.
            Log.Write("ReplayCam: there is no share sheet on this screen");
            Closed();
            return;
        }
        shareSheet.Open(path, Closed);
    }

    public void Guardar()
    {
        if (!HasVideo()) return;
        ReportShare();
        // Only ShowSaved lowers this flag, so each way out of here has to reach it, failures
        // included.
        saving = true;
        Nudge();
        var saver = Game.Services.Get<IGallerySaver>();
        if (saver == null)
        {
            ShowSaved(new GallerySaveResult(false, null, "there is no gallery saver"));
            return;
        }
        // A null or empty albumName falls back to the product name.
        var album = Game.Services.Get<AppConfig>()?.albumName is { Length: > 0 } a ? a : Game.Device.ProductName;
        // The result passes through the dispatcher before ShowSaved touches the UI; an exception
        // from SaveVideo becomes a failed result.
        try { saver.SaveVideo(ruta!, album, Path.GetFileName(ruta!), r => Game.Dispatcher.Run(() => ShowSaved(r))); }
        catch (Exception e) { ShowSaved(new GallerySaveResult(false, null, e.Message)); }
    }

    // The pop-up comes after every save; it says plainly when the video was not saved.
    private void ShowSaved(GallerySaveResult result)
    {
        saving = false;
        lastSave = result;
        var album = Game.Services.Get<AppConfig>()?.albumName ?? Game.Device.ProductName;
        if (popUpText != null) popUpText.text = result.Succeeded ? RecordingTexts.Saved(language, album) : RecordingTexts.NotSaved(language, result.Error ?? "?");
        if (!result.Succeeded) Log.Write("ReplayCam: the video was not saved: " + result.Error);
        PopUp?.SetActive(true);
    }

    public void InterShare()
    {
        PopUp?.SetActive(false);
        MostrarInter();
    }

    private void MostrarInter()
    {
        Log.Write("ReplayCam: interstitial 2 requested");
        // A failing ad is only logged, so sharing or closing the pop-up still completes.
        try { PubliController.Instance?.mostrarInter(2); }
        catch (Exception e) { Log.Write("Error: " + e.Message); }
    }

    private void ReportShare()
    {
        // Saves are sent as ShareScene too; with no stored dance, level 1 is reported.
        int level = Game.Prefs.GetInt(BaileKey, 1);
        if (MyAnalytic.instance == null) { Log.Write($"ReplayCam: no analytics sender; share of dance {level} not reported"); return; }
        try { MyAnalytic.instance.ShareScene(level); }
        catch (Exception e) { Log.Write("ReplayCam: the share event failed: " + e.Message); }
    }
}

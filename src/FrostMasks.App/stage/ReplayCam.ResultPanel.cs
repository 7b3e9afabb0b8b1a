using System.Collections;
using FrostMasks.App.screens;
using FrostMasks.App.stage.recording;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Routines;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.stage;

/// <summary>The result panel: the still picture of the stage, playing the video, and the rating dialog over it.</summary>
public sealed partial class ReplayCam
{
    /// <summary>Hides the buttons, takes a still picture of the stage for the result panel, then shows the panel.</summary>
    private IEnumerator StillPicture()
    {
        foreach (var p in panelBotones) p?.SetActive(false);
        yield return new WaitForSeconds(1f);
        yield return new WaitForEndOfFrame();
        try
        {
            var backend = Game.Renderer ?? throw new InvalidOperationException("there is no renderer to read the screen");
            int w = Game.Device.ScreenWidth, h = Game.Device.ScreenHeight;
            var picture = new Texture2D(w, h) { name = "preview" };
            picture.ReadPixels(new Rect(0, 0, w, h), 0, 0, backend);
            picture.Apply();
            if (preview != null) preview.texture = picture;
        }
        catch (Exception e) { Log.Write("ReplayCam: no still picture for the result panel: " + e.Message); }
        yield return new WaitForSeconds(1f);
        panel?.SetActive(true);
        foreach (var p in panelBotones) p?.SetActive(true);
        phase = RecordingPhase.Idle;
    }

    public void Preview()
    {
        Log.Write("Saved recording to: " + ruta);
        if (!HasVideo()) return;
        if (moviePlayer == null) { Log.Write("ReplayCam: there is no movie player on this screen"); return; }
        moviePlayer.Play(ruta!);
    }

    private bool HasVideo()
    {
        if (!string.IsNullOrEmpty(ruta) && Game.Services.Get<ILocalFiles>()?.Exists(ruta) == true) return true;
        Log.Write("ReplayCam: there is no finished video at " + (ruta ?? "(none)"));
        Tell(RecordingTexts.NoVideo(language));
        return false;
    }

    private void Nudge()
    {
        if (RatingNudge.Count(Game.Prefs) && rateUsPanel != null) StartCoroutine(ShowWhenNoOtherModal(rateUsPanel));
    }

    /// <summary>
    /// One modal at a time: the rating dialog waits until the saved pop-up, the share sheet, the
    /// player or an ad have gone (it opens over the result panel, which stays).
    /// </summary>
    private IEnumerator ShowWhenNoOtherModal(GameObject dialog)
    {
        // Clear for two frames in a row: an ad asked for as a pop-up closes appears a frame later.
        for (int clear = 0; clear < 2;)
        {
            yield return null;
            bool other = saving || Game.FindObjectsOfType<ModalShade>().Any(m => m.gameObject.activeInHierarchy && m.gameObject != panel && m.gameObject != dialog);
            clear = other ? 0 : clear + 1;
        }
        dialog.SetActive(true);
    }
}

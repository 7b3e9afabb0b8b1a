using System.Collections;
using System.Globalization;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Routines;
using FrostMasks.Engine.UI;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.stage;

/// <summary>
/// Still pictures of the stage: hides the buttons, waits for a clean frame, captures the screen,
/// shows the picture on the photo panel and brings the buttons back. Also writes instant screenshots.
/// </summary>
public sealed class HacerFoto : Component
{
    public Image? foto;
    public GameObject? panelFoto;
    public GameObject?[] panelBotones = Array.Empty<GameObject?>();

    /// <summary>The picture of the last capture that finished, for the panel's save button.</summary>
    public Texture2D? lastPicture { get; private set; }

    public void HacerCaptura() => StartCoroutine(ocultarYMostrar());

    public IEnumerator ocultarYMostrar()
    {
        foreach (var p in panelBotones) p?.SetActive(false);
        yield return new WaitForSeconds(1f);
        yield return new WaitForEndOfFrame();
        Texture2D? captured = null;
        try { captured = CaptureScreen(); }
        catch (Exception e) { Log.Write("Error al hacer captura " + e.Message); }
        yield return new WaitForSeconds(1f);
        try
        {
            if (captured == null) throw new InvalidOperationException("no hay imagen de la pantalla");
            var sprite = new Sprite(captured, new Rect(0, 0, captured.width, captured.height)) { name = "foto" };
            if (foto != null) foto.sprite = sprite;
            lastPicture = captured;
        }
        catch (Exception e) { Log.Write("Error al hacer captura " + e.Message); }
        yield return new WaitForSeconds(1f);
        panelFoto?.SetActive(true);
        foreach (var p in panelBotones) p?.SetActive(true);
    }

    private Texture2D CaptureScreen()
    {
        var backend = Game.Renderer ?? throw new InvalidOperationException("no hay renderizador que lea la pantalla");
        int w = Game.Device.ScreenWidth, h = Game.Device.ScreenHeight;
        var t = new Texture2D(w, h) { name = "captura" };
        t.ReadPixels(new Rect(0, 0, w, h), 0, 0, backend);
        t.Apply();
        return t;
    }

    /// <summary>"capture_hh_mm_ss.png": the hour on the 12-hour clock, so morning and afternoon share names.</summary>
    public static string InstantFileName(DateTime localTime) =>
        "capture_" + localTime.ToString("hh_mm_ss", CultureInfo.InvariantCulture) + ".png";

    public void hacerCapturaInstant() => StartCoroutine(InstantCapture(InstantFileName(Game.Utc.UtcNow.ToLocalTime())));

    private IEnumerator InstantCapture(string fileName)
    {
        yield return new WaitForEndOfFrame();
        try
        {
            var saver = Game.Services.Get<IPhotoSaver>() ?? throw new InvalidOperationException("no hay dónde guardar fotos");
            var picture = CaptureScreen();
            var saved = saver.SavePng(picture.ToTopDown(), picture.width, picture.height, Game.Device.DataPath, fileName);
            if (!saved.Success) throw new IOException(saved.Error);
            Log.Write("HacerFoto: captura guardada en " + saved.Path);
        }
        catch (Exception e) { Log.Write("Error al hacer captura " + e.Message); }
    }
}

using System.Collections;
using FrostMasks.App.ads.mediation;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Routines;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.shell;

/// <summary>
/// The start-up screen's script: asks for the app-open ad one second in, waits for the ad step to
/// end ("CargaInicial" = 1), records the device facts and opens the splash.
/// </summary>
public sealed class initScript : Component
{
    private bool tasksDone;

    public override void Start()
    {
        Game.Prefs.Save();
        Game.Time.targetFrameRate = 30;
        StartCoroutine(AnuncioInicial());
    }

    private IEnumerator AnuncioInicial()
    {
        yield return new WaitForSeconds(1f);
        PubliController.Instance?.LlamarAnuncioInicial();
    }

    public override void LateUpdate()
    {
        if (tasksDone || Game.Prefs.GetInt("CargaInicial", 0) != 1) return;
        tasksDone = true;
        var prefs = Game.Prefs;
        prefs.SetInt("CargaInicial", 0);
        prefs.Save();
        prefs.SetInt("materialCara1Inicializada1", 0);
        prefs.Save();
        prefs.SetInt("Landscape", Game.Device.ScreenWidth > Game.Device.ScreenHeight ? 1 : 0);
        prefs.Save();
        prefs.SetInt("CalidadMaxima", CalidadMaxima(Game.Device.GraphicsMemoryMB, Game.Device.SystemMemoryMB, Game.Device.ProcessorCount, Game.Device.ProcessorFrequencyMHz));
        prefs.Save();
        if (prefs.GetInt("borrar", 0) == 1)
        {
            prefs.SetInt("borrar", 0);
            prefs.Save();
            var ruta = prefs.GetString("borrarRuta", "0");
            try
            {
                // A missing file is a failed deletion too, as on the phone.
                var files = Game.Services.Get<ILocalFiles>() ?? throw new InvalidOperationException("there is no file access");
                files.Delete(ruta);
            }
            catch (Exception e)
            {
                Log.Write("Error deleting " + e.Message);
            }
        }
        // The ads test panel, when asked for on the command line, takes the splash's place.
        Game.Scenes.LoadScene(Game.Services.Get<AppConfig>()?.adsTestPanel == true ? screens.SceneNames.AdsTestPanel : "1_Splash");
    }

    /// <summary>The cap on a recorded video's shorter side, from the machine's strength.</summary>
    public static int CalidadMaxima(int graphicsMB, int systemMB, int processors, int mhz)
    {
        if (graphicsMB < 1024 || (long)processors * mhz < 12001) return 480;
        if (systemMB >= 3001 && graphicsMB > 1024) return 720;
        return 540;
    }
}

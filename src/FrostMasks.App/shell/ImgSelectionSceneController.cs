using System.Collections;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Routines;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.shell;

/// <summary>The face photo step's "Loading..." dots, home button and back key.</summary>
public sealed class ImgSelectionSceneController : Component
{
    public Text? LoadingText;
    public int pointActual;

    public override void Start()
    {
        Game.Prefs.SetInt("stopLoading", 0);
        StartCoroutine(Puntos());
    }

    private IEnumerator Puntos()
    {
        if (Game.Prefs.GetInt("stopLoading", 0) != 0) yield break;
        yield return new WaitForSeconds(0.25f);
        if (LoadingText != null)
        {
            LoadingText.text = this.Tr("Loading") + pointActual switch { 0 => ".", 1 => "..", 2 => "...", _ => "" };
        }
        pointActual = pointActual switch { 0 => 1, 1 => 2, 2 => 3, _ => 0 };
        StartCoroutine(Puntos());
    }

    public override void Update()
    {
        // With a picker open, the back key closes the picker, not the screen.
        if (Game.Input.backPressed && !screens.GalleryPickerScreen.IsOpen(Game) && !screens.CameraCaptureScreen.IsOpen(Game))
            Game.Scenes.LoadScene("Menu");
    }

    public void homePulsado() => Game.Scenes.LoadScene("Menu");
}

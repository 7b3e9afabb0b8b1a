/*
 * Changes the stage in two stages: CambiarFondo switches everything in the three arrays off at
 * once, and a coroutine switches the chosen elements on half a second later. MuestraCamera shows
 * the camera plane straight away and starts the first dance sequence after the same delay. Both
 * keep their coroutine in pendingChange, so a newer request cancels one still waiting. The "Touch"
 * preference records the mode: 0 for a background, 1 for the camera.
 */
using System.Collections;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Routines;

namespace FrostMasks.App.stage;

/// <summary>
/// Picks the stage's background (or the live camera picture), its "selected" marker and its dance
/// sequence, and switches the falling snow. Background k+1 is element k of the three arrays.
/// </summary>
public sealed class FondosController : Component
{
    public const string TouchKey = "Touch";

    public GameObject? planoCam;
    public GameObject? Nieve;
    public GameObject?[] fondos = Array.Empty<GameObject?>();
    public GameObject?[] fondoActivado = Array.Empty<GameObject?>();
    public GameObject?[] timelineActivado = Array.Empty<GameObject?>();

    // Only the newest change may finish: two quick presses must not leave two backgrounds and two dances on.
    private Routine? pendingChange;

    public override void Start() => StartCoroutine(OpenFirstBackground());

    private IEnumerator OpenFirstBackground()
    {
        // CambiarFondo adds its own half second, so the first background appears about 1.5 seconds
        // after the start.
        yield return new WaitForSeconds(1f);
        CambiarFondo(1);
    }

    public void CambiarFondo(int i)
    {
        // Zero is valid and means no background; otherwise i counts from 1, so with 5 backgrounds
        // 0 to 5 pass. A refused number returns before anything is switched off.
        if (i < 0 || i > fondos.Length)
        {
            Log.Write($"FondosController: no hay fondo {i} (hay {fondos.Length}); se mantiene el actual");
            return;
        }
        StopCoroutine(pendingChange);
        pendingChange = null;
        SetAll(fondos, false);
        SetAll(fondoActivado, false);
        SetAll(timelineActivado, false);
        // Background 3 is element 2. For 0 there is nothing to wait for, and the first dance
        // sequence starts at once.
        if (i != 0) pendingChange = StartCoroutine(ShowBackgroundLater(i - 1));
        else Show(timelineActivado, 0);
    }

    private IEnumerator ShowBackgroundLater(int k)
    {
        yield return new WaitForSeconds(0.5f);
        Show(fondos, k);
        Show(fondoActivado, k);
        Show(timelineActivado, k);
        pendingChange = null;
        // The mode is stored only once the background is showing, so a cancelled change leaves the
        // preference alone.
        ModoFondo();
    }

    public void ModoFondo()
    {
        Game.Prefs.SetInt(TouchKey, 0);
        Game.Prefs.Save();
    }

    /// <summary>
    /// Backgrounds that are on stay on, because clearing them is done in CambiarFondo.
    /// </summary>
    public void MuestraCamera()
    {
        Game.Prefs.SetInt(TouchKey, 1);
        Game.Prefs.Save();
        planoCam?.SetActive(true);
        Nieve?.SetActive(false);
        StopCoroutine(pendingChange);
        pendingChange = StartCoroutine(ShowCameraDanceLater());
    }

    private IEnumerator ShowCameraDanceLater()
    {
        yield return new WaitForSeconds(0.5f);
        Show(timelineActivado, 0);
        pendingChange = null;
    }

    public void NievePulsado()
    {
        if (Nieve == null) return;
        Nieve.SetActive(!Nieve.activeSelf);
    }

    private static void SetAll(GameObject?[] items, bool active)
    {
        foreach (var go in items) go?.SetActive(active);
    }

    private void Show(GameObject?[] items, int k)
    {
        // CambiarFondo checks its number against fondos only, so the other two arrays may be
        // shorter; a missing element is logged and the rest still shows.
        if (k < items.Length) items[k]?.SetActive(true);
        else Log.Write($"FondosController: falta el elemento {k} de una lista de {items.Length}");
    }
}

using System.Numerics;
using FrostMasks.App.content.look;
using FrostMasks.Engine.Core;

namespace FrostMasks.App.screens;

/// <summary>
/// "MainScene" holds two screens: the dance stage and the face filters. The load's argument picks one;
/// a switch in the corner moves between them.
/// </summary>
public static class MainScreen
{
    public static void Build(GameEngine e)
    {
        var mode = SceneArguments.Of(e).mainSceneMode;
        var canvas = UiKit.Canvas(e, "MainCanvas", sortingOrder: 0);
        if (mode == MainSceneMode.Filters) FilterModeScreen.Build(e, canvas.transform);
        else DanceStageScreen.Build(e, canvas.transform);

        var other = mode == MainSceneMode.Filters ? MainSceneMode.Dance : MainSceneMode.Filters;
        var overlay = UiKit.Canvas(e, "ModeSwitchCanvas", sortingOrder: 10);
        var modeSwitch = UiKit.PillButton(overlay.transform, "ModeSwitch", "", Palette.NightLight, () =>
            {
                SceneArguments.Of(e).mainSceneMode = other;
                e.Scenes.LoadScene(SceneNames.Main);
            }, 44)
            .Loc(other == MainSceneMode.Filters ? "Face filters" : "Dance stage", other == MainSceneMode.Filters ? "Filtros" : "Baile")
            .Place(new Vector2(1f, 1f), new Vector2(360, 120), new Vector2(-220, -100));

        // The switch belongs to the screen, not to its dialogs: it hides under them, so a tap meant
        // for a dialog never leaves the screen (and an unsaved video with it).
        overlay.gameObject.AddComponent<HiddenUnderModals>().canvas = overlay;

        // Pictures and still frames hide the controls; the switch is one of them.
        foreach (var photo in e.FindObjectsOfType<stage.HacerFoto>())
            photo.panelBotones = photo.panelBotones.Append(modeSwitch.gameObject).ToArray();
        foreach (var replay in e.FindObjectsOfType<stage.ReplayCam>())
            replay.panelBotones = replay.panelBotones.Append(modeSwitch.gameObject).ToArray();
    }
}

using FrostMasks.App.screens;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.Tests.Shell;

/// <summary>Controls floating above the screen hide while a modal's shade is up, and only then.</summary>
public class HiddenUnderModalsTests
{
    [Fact]
    public void The_floating_canvas_hides_while_an_active_shade_is_up_and_shows_again_when_it_goes()
    {
        var e = new GameEngine(new EngineOptions());
        var floating = e.CreateUIObject("ModeSwitch").AddComponent<Canvas>();
        floating.gameObject.AddComponent<HiddenUnderModals>().canvas = floating;
        var dialog = e.CreateUIObject("Dialog");
        dialog.AddComponent<ModalShade>();
        dialog.SetActive(false);
        e.Frame(0.1);
        Assert.True(floating.visible);

        dialog.SetActive(true);
        e.Frame(0.1);
        Assert.False(floating.visible);

        // A shade inside a closed panel does not count.
        var panel = e.CreateUIObject("Panel");
        e.CreateUIObject("Shade", panel.transform).AddComponent<ModalShade>();
        panel.SetActive(false);
        dialog.SetActive(false);
        e.Frame(0.1);
        Assert.True(floating.visible);

        e.Destroy(dialog);
        panel.SetActive(true);
        e.Frame(0.1);
        Assert.False(floating.visible);
    }
}

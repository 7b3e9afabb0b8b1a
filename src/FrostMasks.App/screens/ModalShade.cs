using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.screens;

/// <summary>
/// Marks the full-window shade of a modal (a dialog, a panel, the player): while one is up, what
/// belongs to the screen beneath it stays beneath it.
/// </summary>
public sealed class ModalShade : Component
{
    // Asked every frame: a search that stops at the first shade up, with nothing allocated.
    public static bool AnyUp(GameEngine e) => e.FindObjectOfType<ModalShade>() != null;
}

/// <summary>Hides a canvas of controls that float above the screen (the mode switch) while a modal is up.</summary>
public sealed class HiddenUnderModals : Component
{
    public Canvas? canvas;

    public override void LateUpdate()
    {
        if (canvas != null) canvas.visible = !ModalShade.AnyUp(Game);
    }
}

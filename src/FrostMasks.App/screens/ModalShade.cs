using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.screens;

/// <summary>
/// Marks the full-window shade of a modal (a dialog, a panel, the player): while one is up, what
/// belongs to the screen beneath it stays beneath it.
/// </summary>
public sealed class ModalShade : Component
{
    public static bool AnyUp(GameEngine e) => e.FindObjectsOfType<ModalShade>().Any(m => m.gameObject.activeInHierarchy);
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

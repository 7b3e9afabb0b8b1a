namespace FrostMasks.Engine.UI;

/// <summary>A button: a click (press and release over it) raises onClick while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly UiEvent onClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!interactable || !isActiveAndEnabled) return;
        onClick.Invoke();
    }

    /// <summary>A click as if the user had pressed the button (keyboard shortcuts, scripts).</summary>
    public void Click() => OnPointerClick(new PointerEventData());
}

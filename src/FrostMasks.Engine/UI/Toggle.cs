/*
 * Keeps a boolean in step with the active state of an optional graphic and passes each change to
 * listeners. Clicks go through the isOn setter, the path that raises the event.
 */
namespace FrostMasks.Engine.UI;

/// <summary>An on/off switch; a click flips it and raises onValueChanged.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool on;
    public Graphic? graphic;
    public readonly UiEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => on;
        set
        {
            // Assigning the current value raises nothing, so a listener that writes the same value
            // back cannot loop.
            if (on == value) return;
            on = value;
            if (graphic != null) graphic.gameObject.SetActive(on);
            onValueChanged.Invoke(on);
        }
    }

    /// <summary>
    /// Has no equality check, so it also brings the graphic into line when the value is unchanged.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        on = value;
        if (graphic != null) graphic.gameObject.SetActive(on);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (interactable && isActiveAndEnabled) isOn = !isOn;
    }
}

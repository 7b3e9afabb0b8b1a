/*
 * Records pointer state as pressed and hovered flags and turns them, together with interactable,
 * into one tint on the target graphic. The pointer handlers only change flags; LateUpdate
 * recomputes the tint on each call, so code that changes interactable or a colour needs no
 * notification.
 */
using FrostMasks.Engine.Core;

namespace FrostMasks.Engine.UI;

/// <summary>A control with normal, pressed and disabled looks, tinting its target graphic.</summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public bool interactable = true;
    public Graphic? targetGraphic;
    public Color normalColor = Color.white;
    public Color highlightedColor = new(1f, 1f, 1f, 1f);
    public Color pressedColor = new(0.82f, 0.82f, 0.86f, 1f);
    public Color disabledColor = new(0.62f, 0.62f, 0.66f, 0.6f);

    public bool isPressed { get; private set; }
    public bool isHovered { get; private set; }

    public override void Awake()
    {
        // A graphic assigned before Awake is kept; otherwise one on the same object is used, and
        // with none found ApplyLook does nothing.
        targetGraphic ??= GetComponent<Graphic>();
    }

    public override void LateUpdate() => ApplyLook();

    internal void ApplyLook()
    {
        if (targetGraphic == null) return;
        // The first match wins, so a disabled control ignores its flags, and one both pressed and
        // hovered gets pressedColor.
        targetGraphic.tint = !interactable ? disabledColor : isPressed ? pressedColor : isHovered ? highlightedColor : normalColor;
    }

    public virtual void OnPointerDown(PointerEventData e) { if (interactable) isPressed = true; }
    /// <summary>
    /// Clears without checking interactable, so a control disabled during a press does not stay
    /// pressed.
    /// </summary>
    public virtual void OnPointerUp(PointerEventData e) { isPressed = false; }
    public void OnPointerEnter(PointerEventData e) => isHovered = true;
    public void OnPointerExit(PointerEventData e) { isHovered = false; }
}

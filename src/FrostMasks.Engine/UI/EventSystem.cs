using System.Numerics;
using FrostMasks.Engine.Core;

namespace FrostMasks.Engine.UI;

/// <summary>
/// Routes the primary pointer to UI: the topmost raycast target under it (highest canvas sorting
/// order, then last drawn) and the nearest handler above it in the hierarchy.
/// </summary>
public sealed class EventSystem
{
    private readonly GameEngine engine;
    private GameObject? pressed;
    private GameObject? clickTarget;
    private GameObject? dragTarget;
    private GameObject? hovered;
    private Vector2 pressPos;
    private bool dragging;
    private Vector2 lastPos;

    /// <summary>Pixels the pointer must travel before a press turns into a drag.</summary>
    public float dragThreshold = 10f;

    public EventSystem(GameEngine engine) => this.engine = engine;

    /// <summary>The pointer is over a UI element that catches it.</summary>
    public bool IsPointerOverGameObject() => RaycastTop(engine.Input.mousePosition) != null;

    public GameObject? currentSelected { get; private set; }

    /// <summary>All raycast targets in drawing order: canvases by sorting order, children after parents.</summary>
    public IEnumerable<Graphic> DrawOrder()
    {
        foreach (var canvas in engine.ActiveCanvases())
            foreach (var g in Walk(canvas.transform))
                yield return g;
    }

    private static IEnumerable<Graphic> Walk(Transform t)
    {
        if (!t.gameObject.activeInHierarchy) yield break;
        foreach (var g in t.gameObject.GetComponents<Graphic>()) if (g.enabled) yield return g;
        foreach (var c in t.Children.ToArray())
            foreach (var g in Walk(c)) yield return g;
    }

    public GameObject? RaycastTop(Vector2 screen)
    {
        GameObject? hit = null;
        foreach (var g in DrawOrder())
        {
            if (!g.raycastTarget || g.drawColor.a <= 0.001f && g is not Image) continue;
            if (!g.rectTransform.ContainsScreenPoint(screen)) continue;
            if (!InsideMasks(g.transform, screen)) continue;
            hit = g.gameObject;
        }
        return hit;
    }

    private static bool InsideMasks(Transform t, Vector2 screen)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
            if (p.gameObject.GetComponent<RectMask>() != null && p is RectTransform rt && !rt.ContainsScreenPoint(screen))
                return false;
        return true;
    }

    private static T? Handler<T>(GameObject? go) where T : class
    {
        for (var t = go?.transform; t != null; t = t.Parent)
            foreach (var c in t.gameObject.GetComponents<T>())
                if (c is Component comp && comp.isActiveAndEnabled) return c;
        return null;
    }

    private static GameObject? HandlerObject<T>(GameObject? go) where T : class => (Handler<T>(go) as Component)?.gameObject;

    /// <summary>Every active handler on the nearest object that has one, as a button and a helper on it both hear the press.</summary>
    private static void Send<T>(GameObject? go, Action<T> call) where T : class
    {
        var target = HandlerObject<T>(go);
        if (target == null) return;
        foreach (var h in target.GetComponents<T>().ToArray())
            if (h is Component c && c.isActiveAndEnabled) call(h);
    }

    internal void Process()
    {
        var input = engine.Input;
        var pos = input.mousePosition;
        var e = new PointerEventData { position = pos, delta = pos - lastPos, pressPosition = pressPos, scrollDelta = input.mouseScrollDelta };
        var top = RaycastTop(pos);

        if (top != hovered)
        {
            Handler<IPointerExitHandler>(hovered)?.OnPointerExit(e);
            hovered = top;
            Handler<IPointerEnterHandler>(hovered)?.OnPointerEnter(e);
        }

        if (input.GetMouseButtonDown(0))
        {
            pressPos = pos;
            e.pressPosition = pos;
            pressed = HandlerObject<IPointerDownHandler>(top) ?? top;
            clickTarget = HandlerObject<IPointerClickHandler>(top);
            dragTarget = HandlerObject<IDragHandler>(top);
            dragging = false;
            Send<IPointerDownHandler>(pressed, h => h.OnPointerDown(e));
            var focus = HandlerObject<InputField>(top);
            if (currentSelected != null && currentSelected != focus)
                currentSelected.GetComponent<InputField>()?.DeactivateInputField();
            currentSelected = focus;
        }
        else if (input.GetMouseButton(0) && pressed != null)
        {
            if (e.delta != Vector2.Zero)
            {
                Send<IPointerMoveHandler>(pressed, h => h.OnPointerMove(e));
                if (!dragging && dragTarget != null && Vector2.Distance(pos, pressPos) >= dragThreshold)
                {
                    dragging = true;
                    Handler<IBeginDragHandler>(dragTarget)?.OnBeginDrag(e);
                }
                if (dragging) { e.dragging = true; Handler<IDragHandler>(dragTarget)?.OnDrag(e); }
            }
        }
        else if (e.delta != Vector2.Zero && top != null && !input.GetMouseButton(0))
        {
            Handler<IPointerMoveHandler>(top)?.OnPointerMove(e);
        }

        if (input.GetMouseButtonUp(0) && pressed != null)
        {
            Send<IPointerUpHandler>(pressed, h => h.OnPointerUp(e));
            if (dragging) Handler<IEndDragHandler>(dragTarget)?.OnEndDrag(e);
            // A press that turned into a drag of a scroll area is not a click.
            var releasedOn = HandlerObject<IPointerClickHandler>(top);
            if (clickTarget != null && releasedOn == clickTarget && !(dragging && dragTarget != clickTarget))
                Handler<IPointerClickHandler>(clickTarget)?.OnPointerClick(e);
            pressed = clickTarget = dragTarget = null;
            dragging = false;
        }

        if (input.mouseScrollDelta != Vector2.Zero)
            Handler<IScrollHandler>(top)?.OnScroll(e);

        lastPos = pos;
    }

    internal void Forget(GameObject go)
    {
        if (pressed == go) pressed = null;
        if (clickTarget == go) clickTarget = null;
        if (dragTarget == go) dragTarget = null;
        if (hovered == go) hovered = null;
        if (currentSelected == go) currentSelected = null;
    }
}

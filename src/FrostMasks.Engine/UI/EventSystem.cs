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

    private readonly List<Canvas> canvases = new();

    /// <summary>The last raycast target under the point in drawing order: canvases by sorting order, children after parents.</summary>
    public GameObject? RaycastTop(Vector2 screen)
    {
        engine.ActiveCanvases(canvases);
        GameObject? hit = null;
        try
        {
            foreach (var canvas in canvases) hit = TopIn(canvas.transform, screen) ?? hit;
        }
        finally { canvases.Clear(); }
        return hit;
    }

    // Walked every frame under the pointer, so by index and without iterators.
    private static GameObject? TopIn(Transform t, Vector2 screen)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return null;
        GameObject? hit = null;
        foreach (var c in go.ComponentList)
            if (c is Graphic g && !c.isDestroyed && g.enabled && Catches(g, screen)) hit = go;
        for (int i = 0; i < t.childCount; i++) hit = TopIn(t.GetChild(i), screen) ?? hit;
        return hit;
    }

    private static bool Catches(Graphic g, Vector2 screen) =>
        g.raycastTarget && !(g.drawColor.a <= 0.001f && g is not Image)
        && g.rectTransform.ContainsScreenPoint(screen) && InsideMasks(g.transform, screen);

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
        var top = RaycastTop(pos);
        // Most frames nothing moves and nothing is pressed: no event to build.
        bool quiet = top == hovered && pos == lastPos && input.mouseScrollDelta == Vector2.Zero
            && !input.GetMouseButtonDown(0) && !input.GetMouseButtonUp(0);
        if (!quiet) Dispatch(pos, top);
    }

    private void Dispatch(Vector2 pos, GameObject? top)
    {
        var input = engine.Input;
        var e = new PointerEventData { position = pos, delta = pos - lastPos, pressPosition = pressPos, scrollDelta = input.mouseScrollDelta };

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

using System.Numerics;

namespace FrostMasks.Engine.UI;

/// <summary>
/// A horizontal strip of items (the children of <see cref="content"/>, in sibling order) that the user
/// drags, flicks, scrolls or taps; it always comes to rest with one item centred and then reports that
/// item through <see cref="onItemSelected"/>. Every settle after a user move reports, even on the item
/// already selected. With no items the selected index is -1.
/// </summary>
public sealed class SnapCarousel : Core.Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IPointerClickHandler
{
    public RectTransform? content;
    /// <summary>Distance between item centres, in canvas units.</summary>
    public float itemSpacing = 240f;
    /// <summary>Items at the centre are drawn this much larger than the rest.</summary>
    public float centreScale = 1.25f;
    /// <summary>How fast the strip closes on its resting item: the share of the gap closed per second (exponential).</summary>
    public float snapSharpness = 12f;
    /// <summary>Seconds of flick velocity carried into the choice of resting item.</summary>
    public float flickCarry = 0.18f;

    /// <summary>Raised with the item index each time the strip settles after a move.</summary>
    public readonly UiEvent<int> onItemSelected = new();

    private float position;        // in items: 0 = first item centred
    private int target;
    private bool dragging;
    private bool reportWhenSettled;
    private float velocity;        // items per second while dragging
    private bool releasedFromDrag; // the release that ends a drag is no tap
    private int lastDragFrame;

    public int itemCount => content?.childCount ?? 0;

    /// <summary>The item the strip rests on or is heading for; -1 when there are none.</summary>
    public int selectedIndex => itemCount == 0 ? -1 : Math.Clamp(target, 0, itemCount - 1);

    public float scrollPosition => position;
    public bool isSettled => !dragging && MathF.Abs(position - selectedIndex) < 0.001f;

    /// <summary>Moves to an item; animated unless told otherwise. The item is reported when the strip rests.</summary>
    public void SnapTo(int index, bool animate = true, bool report = true)
    {
        if (itemCount == 0) { target = 0; position = 0; return; }
        target = Math.Clamp(index, 0, itemCount - 1);
        if (!animate) position = target;
        reportWhenSettled = report;
        if (!animate) Settle();
    }

    public void Next() => SnapTo(selectedIndex + 1);
    public void Previous() => SnapTo(selectedIndex - 1);

    public void OnBeginDrag(PointerEventData e)
    {
        dragging = true;
        velocity = 0;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || itemSpacing <= 0) return;
        float canvasDx = e.delta.X / ScaleFactor();
        float step = canvasDx / itemSpacing;
        // Past either end the strip gives way only by half.
        float next = position - step;
        if (next < 0 || next > Math.Max(0, itemCount - 1)) next = position - step * 0.5f;
        position = next;
        float dt = Game.Time.unscaledDeltaTime;
        if (dt > 0) velocity = MathUtil.Lerp(velocity, -step / dt, 0.5f);
        lastDragFrame = Game.Time.frameCount;
    }

    public void OnEndDrag(PointerEventData e)
    {
        dragging = false;
        releasedFromDrag = true;
        target = ChooseRest(position, velocity, flickCarry, itemCount);
        reportWhenSettled = true;
    }

    /// <summary>Where a strip released at a position with a velocity comes to rest.</summary>
    public static int ChooseRest(float position, float velocityItemsPerSecond, float carrySeconds, int count)
    {
        if (count <= 0) return 0;
        float projected = position + velocityItemsPerSecond * carrySeconds;
        int rest = (int)MathF.Round(projected, MidpointRounding.AwayFromZero);
        // A flick moves at most one item beyond the one under the finger, as a thumb strip should.
        int nearest = (int)MathF.Round(position, MidpointRounding.AwayFromZero);
        rest = Math.Clamp(rest, nearest - 1, nearest + 1);
        return Math.Clamp(rest, 0, count - 1);
    }

    public void OnScroll(PointerEventData e)
    {
        if (e.scrollDelta.Y > 0 || e.scrollDelta.X < 0) Previous();
        else if (e.scrollDelta.Y < 0 || e.scrollDelta.X > 0) Next();
    }

    /// <summary>A tap on an item (not a drag) brings it to the centre.</summary>
    public void OnPointerClick(PointerEventData e)
    {
        if (releasedFromDrag) { releasedFromDrag = false; return; }
        if (content == null) return;
        for (int i = 0; i < content.childCount; i++)
        {
            if (content.GetChild(i) is RectTransform rt && rt.gameObject.activeInHierarchy && rt.ContainsScreenPoint(e.position))
            {
                SnapTo(i);
                return;
            }
        }
    }

    public override void Update()
    {
        releasedFromDrag = false;
        int count = itemCount;
        if (count == 0) { position = 0; target = 0; reportWhenSettled = false; Layout(); return; }
        if (target > count - 1) target = count - 1;
        // A finger held still loses its flick.
        if (dragging && Game.Time.frameCount - lastDragFrame > 1) velocity *= 0.5f;
        if (!dragging)
        {
            float k = 1f - MathF.Exp(-snapSharpness * Game.Time.unscaledDeltaTime);
            position += (target - position) * k;
            if (MathF.Abs(position - target) < 0.001f) Settle();
        }
        Layout();
    }

    private void Settle()
    {
        position = target;
        if (!reportWhenSettled) return;
        reportWhenSettled = false;
        onItemSelected.Invoke(selectedIndex);
    }

    private void Layout()
    {
        if (releasedFromDrag) { releasedFromDrag = false; return; }
        if (content == null) return;
        for (int i = 0; i < content.childCount; i++)
        {
            if (content.GetChild(i) is not RectTransform rt) continue;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
            float offset = i - position;
            rt.anchoredPosition = new Vector2(offset * itemSpacing, 0);
            float s = 1f + (centreScale - 1f) * MathF.Max(0, 1f - MathF.Abs(offset));
            rt.localScale = new Vector3(s, s, 1);
        }
    }

    private float ScaleFactor()
    {
        var canvas = GetComponentInParent<Canvas>();
        return canvas == null || canvas.scaleFactor <= 0 ? 1f : canvas.scaleFactor;
    }
}

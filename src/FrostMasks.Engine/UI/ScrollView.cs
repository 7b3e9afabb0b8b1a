using System.Numerics;

namespace FrostMasks.Engine.UI;

/// <summary>
/// Scrolls a tall content rectangle inside its own (which should carry a <see cref="RectMask"/>) by
/// drag and wheel, clamped to the content's extent.
/// </summary>
public sealed class ScrollView : Core.Component, IDragHandler, IScrollHandler
{
    public RectTransform? content;
    /// <summary>Canvas units per wheel notch.</summary>
    public float wheelStep = 160f;

    public float scrollPosition => content?.anchoredPosition.Y ?? 0;

    public void OnDrag(PointerEventData e)
    {
        var canvas = GetComponentInParent<Canvas>();
        ScrollBy(e.delta.Y / (canvas?.scaleFactor ?? 1f));
    }

    public void OnScroll(PointerEventData e) => ScrollBy(-e.scrollDelta.Y * wheelStep);

    public void ScrollBy(float dy)
    {
        if (content == null) return;
        var view = ((RectTransform)transform).rect.height;
        var max = MathF.Max(0, content.rect.height - view);
        content.anchoredPosition = new Vector2(content.anchoredPosition.X, Math.Clamp(content.anchoredPosition.Y + dy, 0, max));
    }

    public void ScrollToTop()
    {
        if (content != null) content.anchoredPosition = new Vector2(content.anchoredPosition.X, 0);
    }
}

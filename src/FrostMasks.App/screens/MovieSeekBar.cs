using System.Numerics;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.screens;

/// <summary>A horizontal bar that reports where along it the pointer presses or drags, 0 to 1.</summary>
public sealed class MovieSeekBar : Component, IPointerDownHandler, IDragHandler
{
    public Action<float>? onSeek;
    /// <summary>The filled part, stretched to the played fraction.</summary>
    public RectTransform? fill;

    public void OnPointerDown(PointerEventData e) => Report(e.position);
    public void OnDrag(PointerEventData e) => Report(e.position);

    public void Show(float fraction)
    {
        if (fill == null) return;
        fill.anchorMin = new Vector2(0, 0);
        fill.anchorMax = new Vector2(Math.Clamp(fraction, 0, 1), 1);
        fill.sizeDelta = Vector2.Zero;
        fill.anchoredPosition = Vector2.Zero;
    }

    private void Report(Vector2 screen)
    {
        if (transform is not RectTransform rt) return;
        var local = rt.ScreenToLocal(screen);
        var box = rt.rect;
        if (box.width <= 0) return;
        onSeek?.Invoke(Math.Clamp((local.X - box.x) / box.width, 0, 1));
    }
}

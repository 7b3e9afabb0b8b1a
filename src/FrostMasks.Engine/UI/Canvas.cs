using System.Numerics;
using FrostMasks.Engine.Core;

namespace FrostMasks.Engine.UI;

/// <summary>A screen overlay of UI; canvases draw after the 3D cameras, lowest sorting order first.</summary>
public sealed class Canvas : Component
{
    public int sortingOrder;
    /// <summary>Hidden canvases still lay out but neither draw nor take pointer events.</summary>
    public bool visible = true;

    public float scaleFactor { get; private set; } = 1f;
    public Vector2 size { get; private set; }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Fits the canvas to the screen; the engine calls it every frame before events and drawing.</summary>
    internal void Layout(int screenW, int screenH)
    {
        var scaler = GetComponent<CanvasScaler>();
        scaleFactor = scaler?.ScaleFor(screenW, screenH) ?? 1f;
        if (scaleFactor <= 0) scaleFactor = 1f;
        size = new Vector2(screenW / scaleFactor, screenH / scaleFactor);
        var rt = rectTransform;
        rt.rootSize = size;
        rt.pivot = Vector2.Zero;
    }

    public void ForceLayout() => Layout(Game.Device.ScreenWidth, Game.Device.ScreenHeight);
}

using System.Numerics;
using FrostMasks.Engine.Core;

namespace FrostMasks.Engine.UI;

/// <summary>
/// Scales a canvas with the screen: the layout is made for a reference resolution and, in expand
/// mode, grows the canvas so the reference fits whole in both directions.
/// </summary>
public sealed class CanvasScaler : Component
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
    public enum MatchMode { MatchWidthOrHeight, Expand, Shrink }

    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public MatchMode screenMatchMode = MatchMode.Expand;
    public Vector2 referenceResolution = new(1080, 1920);
    /// <summary>0 = width, 1 = height (MatchWidthOrHeight only).</summary>
    public float matchWidthOrHeight;

    public float ScaleFor(float screenW, float screenH)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return 1f;
        float sx = screenW / referenceResolution.X, sy = screenH / referenceResolution.Y;
        return screenMatchMode switch
        {
            MatchMode.Expand => MathF.Min(sx, sy),
            MatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2, MathUtil.LerpUnclamped(MathF.Log2(sx), MathF.Log2(sy), matchWidthOrHeight)),
        };
    }
}

using System.Numerics;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.face;

/// <summary>
/// World positions as the framing components use them: for a UI rectangle on a screen-overlay canvas
/// the world position is its pivot in screen pixels; for any other object it is the transform's position.
/// Screen points become world points through the main camera at depth 0 (screen pixels when there is none).
/// </summary>
public static class ScreenSpace
{
    public static Vector3 GetPosition(Transform t)
    {
        if (t is RectTransform rt)
        {
            var p = Vector2.Transform(Vector2.Zero, rt.localToScreen);
            return new Vector3(p, t.localPosition.Z);
        }
        return t.position;
    }

    public static void SetPosition(Transform t, Vector3 world)
    {
        if (t is RectTransform rt)
        {
            var current = GetPosition(t);
            var delta = new Vector2(world.X - current.X, world.Y - current.Y);
            if (rt.Parent is RectTransform parent && Matrix3x2.Invert(parent.localToScreen, out var inv))
                rt.anchoredPosition += Vector2.TransformNormal(delta, inv);
            else rt.anchoredPosition += delta;
            rt.localPosition = rt.localPosition with { Z = world.Z };
            return;
        }
        t.position = world;
    }

    public static Vector3 ScreenToWorld(GameEngine e, Vector2 screen, float depth = 0f)
    {
        var cam = Camera.FindMain(e);
        // A perspective camera at depth 0 collapses every point onto itself, so only an orthographic
        // camera (or a real depth) gives a useful world point; otherwise the pixels are the world.
        if (cam == null || (!cam.orthographic && depth <= 0f)) return new Vector3(screen, 0);
        return cam.ScreenToWorldPoint(new Vector3(screen, depth));
    }
}

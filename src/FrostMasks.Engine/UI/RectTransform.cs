using System.Numerics;
using FrostMasks.Engine.Core;

namespace FrostMasks.Engine.UI;

/// <summary>
/// A UI rectangle placed by anchors in its parent's rectangle, a pivot, a size delta and an anchored
/// position, in canvas units. Rotation about Z and scale come from the transform.
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100, 100);
    public Vector2 anchoredPosition;

    public RectTransform? parentRect => Parent as RectTransform;

    /// <summary>The rectangle in local space (origin at the pivot), in canvas units.</summary>
    public Rect rect
    {
        get
        {
            var size = Size();
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Canvas root: sized by the canvas; otherwise by anchors within the parent.</summary>
    internal Vector2? rootSize;

    private Vector2 Size()
    {
        if (rootSize.HasValue) return rootSize.Value;
        var p = parentRect;
        var ps = p?.rect.size ?? Vector2.Zero;
        return (anchorMax - anchorMin) * ps + sizeDelta;
    }

    /// <summary>Where this rectangle's pivot sits in the parent's local space.</summary>
    private Vector2 PivotInParent()
    {
        if (rootSize.HasValue) return Vector2.Zero;
        var p = parentRect;
        if (p == null) return anchoredPosition;
        var pr = p.rect;
        var amin = pr.position + anchorMin * pr.size;
        var amax = pr.position + anchorMax * pr.size;
        var reference = amin + (amax - amin) * pivot;
        return reference + anchoredPosition;
    }

    /// <summary>Local (pivot-origin) to parent-local.</summary>
    public Matrix3x2 localUiMatrix
    {
        get
        {
            var z = MathUtil.ToEulerDegrees(localRotation).Z * MathUtil.Deg2Rad;
            return Matrix3x2.CreateScale(localScale.X, localScale.Y) * Matrix3x2.CreateRotation(z) * Matrix3x2.CreateTranslation(PivotInParent());
        }
    }

    /// <summary>Local to screen pixels (origin bottom-left).</summary>
    public Matrix3x2 localToScreen
    {
        get
        {
            var m = localUiMatrix;
            if (rootSize.HasValue)
            {
                var canvas = gameObject.GetComponent<Canvas>();
                return m * Matrix3x2.CreateScale(canvas?.scaleFactor ?? 1f);
            }
            return Parent is RectTransform p ? m * p.localToScreen : m;
        }
    }

    /// <summary>Corners in screen pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2[] GetScreenCorners()
    {
        var c = new Vector2[4];
        GetScreenCorners(c);
        return c;
    }

    /// <summary>The same four corners into the caller's span (at least 4 long), for every-frame use.</summary>
    public void GetScreenCorners(Span<Vector2> into)
    {
        var r = rect;
        var m = localToScreen;
        into[0] = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        into[1] = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        into[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        into[3] = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
    }

    /// <summary>The axis-aligned screen rectangle around the corners.</summary>
    public Rect screenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.MinMax(min.X, min.Y, max.X, max.Y);
        }
    }

    public bool ContainsScreenPoint(Vector2 screen)
    {
        if (!Matrix3x2.Invert(localToScreen, out var inv)) return false;
        var local = Vector2.Transform(screen, inv);
        var r = rect;
        return local.X >= r.xMin && local.X <= r.xMax && local.Y >= r.yMin && local.Y <= r.yMax;
    }

    public Vector2 ScreenToLocal(Vector2 screen) => Matrix3x2.Invert(localToScreen, out var inv) ? Vector2.Transform(screen, inv) : Vector2.Zero;

    /// <summary>Stretch over the whole parent with optional insets (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        return this;
    }

    /// <summary>Anchor at a point of the parent (0..1) with a fixed size and offset.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset, Vector2? pivotAt = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotAt ?? anchor;
        sizeDelta = size;
        anchoredPosition = offset;
        return this;
    }

    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var ps = parentRect?.rect.size ?? Vector2.Zero;
        if (axis == 0) sizeDelta.X = size - (anchorMax.X - anchorMin.X) * ps.X;
        else sizeDelta.Y = size - (anchorMax.Y - anchorMin.Y) * ps.Y;
    }
}

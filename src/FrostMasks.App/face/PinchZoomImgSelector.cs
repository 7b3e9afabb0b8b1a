using System.Numerics;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Input;

namespace FrostMasks.App.face;

/// <summary>
/// Framing of a photo in the 3D world on raw touches: one-finger pan inside bounds that grow with the
/// zoom, two-finger zoom about the fingers' midpoint through a pivot parent, double tap to reset.
/// </summary>
public sealed class PinchZoomImgSelector : Component
{
    public float scale_factor = 0.1f;
    public float MAXSCALE = 20f;
    public float MIN_SCALE = 0.2f;
    public bool isMousePressed;
    public Vector2 prevDist, curDist;
    public Vector2 midPoint;
    public Vector2 ScreenSize;
    public Vector3 originalPos;
    public GameObject parentObject = null!;

    /// <summary>Shared by every instance and never reset, so a new screen's first zoom keeps the last midpoint.</summary>
    public static Vector3 prevPos;

    private readonly DoubleTapDetector doubleTap = new();

    private Transform Pivot => parentObject.transform;

    public override void Start()
    {
        parentObject = Game.CreateObject("ParentObject", transform.Parent);
        var wp = transform.position;
        parentObject.transform.position = new Vector3(-wp.X, -wp.Y, wp.Z);
        transform.SetParent(parentObject.transform, worldPositionStays: true);
        var corner = ScreenSpace.ScreenToWorld(Game, new Vector2(Game.Device.ScreenWidth, Game.Device.ScreenHeight));
        ScreenSize = new Vector2(corner.X, corner.Y);
        originalPos = transform.position;
        isMousePressed = false;
    }

    public override void Update()
    {
        var input = Game.Input;
        if (input.GetMouseButtonDown(0)) isMousePressed = true;
        bool upNow = input.GetMouseButtonUp(0);
        if (upNow) isMousePressed = false;
        int tapCount = doubleTap.Observe(input, Game.Time.unscaledTime);

        var s = Pivot.localScale;
        if (isMousePressed && !upNow && input.touchCount == 1 && input.GetTouch(0).phase == TouchPhase.Moved
            && (s.X > MIN_SCALE || s.Y > MIN_SCALE))
        {
            var d = input.GetTouch(0).deltaPosition;
            var p = transform.position;
            transform.position = Bounded(new Vector3(p.X + d.X * 0.05f, p.Y + d.Y * 0.05f, p.Z));
            checkForMultiTouch();
            return;
        }
        if (input.touchCount == 1 && input.GetTouch(0).phase == TouchPhase.Began && tapCount == 2)
        {
            Pivot.localScale = Vector3.One;
            Pivot.position = new Vector3(-originalPos.X, -originalPos.Y, originalPos.Z);
            transform.position = originalPos;
        }
        checkForMultiTouch();
    }

    /// <summary>At pivot scale 1 the bounds are 0; at scale 2 the photo may move one screen-size from the centre.</summary>
    private Vector3 Bounded(Vector3 p)
    {
        var s = Pivot.localScale;
        // The screen corner's world point may lie on the negative side (a camera looking along +Z
        // mirrors x); the bounds are symmetric about the centre either way.
        float bx = MathF.Abs(ScreenSize.X) * (s.X - 1), by = MathF.Abs(ScreenSize.Y) * (s.Y - 1);
        float x = p.X, y = p.Y;
        if (x > bx) x = bx;
        if (x < -bx) x = -bx;
        if (y > by) y = by;
        if (y < -by) y = -by;
        return new Vector3(x, y, p.Z);
    }

    public void checkForMultiTouch()
    {
        var input = Game.Input;
        if (input.touchCount != 2) return;
        var t0 = input.GetTouch(0);
        var t1 = input.GetTouch(1);
        if (t0.phase == TouchPhase.Moved && t1.phase == TouchPhase.Moved)
        {
            var mid = ScreenSpace.ScreenToWorld(Game, (t0.position + t1.position) / 2f);
            midPoint = new Vector2(mid.X, mid.Y);
            curDist = t0.position - t1.position;
            prevDist = (t0.position - t0.deltaPosition) - (t1.position - t1.deltaPosition);
            float d = curDist.Length() - prevDist.Length();
            var s = Pivot.localScale;
            if (d > 0)
            {
                if (s.X < MAXSCALE && s.Y < MAXSCALE)
                    scaleFromPosition(new Vector3(MathF.Min(s.X + scale_factor, MAXSCALE), MathF.Min(s.Y + scale_factor, MAXSCALE), 1), new Vector3(midPoint, 0));
            }
            else if (d < 0)
            {
                if (s.X > MIN_SCALE && s.Y > MIN_SCALE)
                    scaleFromPosition(new Vector3(MathF.Max(s.X - scale_factor, MIN_SCALE), MathF.Max(s.Y - scale_factor, MIN_SCALE), 1), new Vector3(midPoint, 0));
            }
        }
        else if ((t0.phase is TouchPhase.Ended or TouchPhase.Canceled || t1.phase is TouchPhase.Ended or TouchPhase.Canceled)
                 && Pivot.localScale.X >= 1 && Pivot.localScale.Y >= 1)
        {
            transform.position = Bounded(transform.position);
        }
    }

    /// <summary>Moves the pivot under the fingers without moving the photo on screen, then scales the pivot.</summary>
    public void scaleFromPosition(Vector3 scale, Vector3 fromPos)
    {
        if (fromPos != prevPos)
        {
            var old = Pivot.position;
            Pivot.position = fromPos;
            var now = Pivot.position;
            var lp = transform.localPosition;
            var s = Pivot.localScale;
            transform.localPosition = new Vector3(lp.X - (now.X - old.X) / s.X, lp.Y - (now.Y - old.Y) / s.Y, transform.position.Z);
        }
        Pivot.localScale = scale;
        prevPos = fromPos;
    }

    public void RotateImage() => transform.Rotate(new Vector3(0, 0, -90));
}

using System.Numerics;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Input;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.face;

/// <summary>
/// Zoom of its own object by pinch (inside a vertical band of the screen) and by the wheel; turn and
/// drag of <see cref="imgrotacion"/> by touches; rotate, reset and re-apply buttons.
/// </summary>
public sealed class UIZoom : Component, IScrollHandler
{
    public Vector3 initialScale;
    public float zoomSpeed = 0.1f;
    public float maxZoom = 10f;
    public float perspectiveZoomSpeed = 0.1f;
    public float rotationActual;
    public GameObject? imgrotacion;
    public float baseAngle;
    public float speed = 50f;
    public bool isMousePressed;
    public Vector2 pos;

    /// <summary>Off where a gesture kit already handles the touches, so a drag is not applied twice.</summary>
    public bool touchGestures = true;

    /// <summary>
    /// The face frame: the wheel zooms about the pointer while it is inside the frame and about the frame's
    /// centre otherwise, so what is being framed stays put. Without a frame, about the pointer.
    /// </summary>
    public RectTransform? zoomFrame;

    public override void Awake()
    {
        initialScale = transform.localScale;
    }

    public override void Update()
    {
        if (!touchGestures) return;
        var input = Game.Input;
        int h = Game.Device.ScreenHeight;
        float py = input.mousePosition.Y;
        if (py > h / 5 && py < h - h / 8 && input.touchCount == 2)
        {
            var t0 = input.GetTouch(0);
            var t1 = input.GetTouch(1);
            var prevDiff = (t0.position - t0.deltaPosition) - (t1.position - t1.deltaPosition);
            var curDiff = t0.position - t1.position;
            float delta = Math.Clamp((prevDiff.Length() - curDiff.Length()) * perspectiveZoomSpeed, -0.04f, 0.04f);
            var s = transform.localScale - new Vector3(delta);
            transform.localScale = new Vector3(Math.Clamp(s.X, 0.5f, 5f), Math.Clamp(s.Y, 0.5f, 5f), Math.Clamp(s.Z, 0.5f, 5f));
        }

        if (input.GetMouseButtonDown(0)) isMousePressed = true;
        bool upNow = input.GetMouseButtonUp(0);
        if (upNow) isMousePressed = false;
        if (upNow || !isMousePressed || imgrotacion == null) return;

        if (input.touchCount >= 2)
        {
            var t0 = input.GetTouch(0);
            if (t0.phase == TouchPhase.Began) Log.Write(t0.position.X + " y " + t0.position.Y);
            if (t0.phase == TouchPhase.Moved)
            {
                var world = ScreenSpace.ScreenToWorld(Game, t0.position);
                pos = new Vector2(world.X, world.Y);
                baseAngle = MathF.Atan2(world.Y, world.X) * 57.29578f;
                var target = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, baseAngle * MathUtil.Deg2Rad);
                var t = imgrotacion.transform;
                t.rotation = Quaternion.Slerp(t.rotation, target, Math.Clamp(speed, 0f, 1f));
            }
        }
        else if (input.touchCount == 1 && input.GetTouch(0).phase == TouchPhase.Moved)
        {
            var p = input.GetTouch(0).position;
            ScreenSpace.SetPosition(imgrotacion.transform, new Vector3(p.X, p.Y, 0));
        }
    }

    public void OnScroll(PointerEventData e)
    {
        var before = transform.localScale;
        var desired = before + Vector3.One * e.scrollDelta.Y * zoomSpeed;
        var after = ClampDesiredScale(desired);
        transform.localScale = after;
        if (before.X > 0 && after.X != before.X) KeepInPlace(ZoomCentre(e.position), after.X / before.X);
    }

    private Vector2 ZoomCentre(Vector2 pointer)
    {
        if (zoomFrame == null || zoomFrame.ContainsScreenPoint(pointer)) return pointer;
        return Vector2.Transform(zoomFrame.rect.center, zoomFrame.localToScreen);
    }

    /// <summary>After scaling by <paramref name="factor"/> about the pivot, moves the object so the point under <paramref name="screen"/> is under it again.</summary>
    private void KeepInPlace(Vector2 screen, float factor)
    {
        var pivot = ScreenSpace.GetPosition(transform);
        var moved = new Vector2(pivot.X, pivot.Y) + (1 - factor) * (screen - new Vector2(pivot.X, pivot.Y));
        ScreenSpace.SetPosition(transform, new Vector3(moved, pivot.Z));
    }

    /// <summary>Widens the wheel's range so that a scale set by other means (the automatic framing) can still be zoomed both ways.</summary>
    public void AllowScale(float scale)
    {
        if (!(scale > 0)) return;
        float low = Math.Min(initialScale.X, scale / 4f), high = Math.Max(initialScale.X * maxZoom, scale * 4f);
        if (!(low > 0)) return;
        initialScale = new Vector3(low);
        maxZoom = high / low;
    }

    public Vector3 ClampDesiredScale(Vector3 desired)
    {
        desired = Vector3.Max(initialScale, desired);
        desired = Vector3.Min(initialScale * maxZoom, desired);
        return desired;
    }

    public void RotateImage()
    {
        transform.Rotate(new Vector3(0, 0, -90));
        rotationActual = transform.localEulerAngles.Z;
    }

    public void RestRotation()
    {
        transform.localScale = Vector3.One;
        transform.localPosition = Vector3.Zero;
        if (transform is RectTransform rt) rt.anchoredPosition = Vector2.Zero;
        transform.localEulerAngles = Vector3.Zero;
        rotationActual = 0;
    }

    public void RotationChangeCheck()
    {
        transform.localEulerAngles = new Vector3(0, 0, rotationActual);
    }
}

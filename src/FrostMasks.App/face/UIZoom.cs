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
        var desired = transform.localScale + Vector3.One * e.scrollDelta.Y * zoomSpeed;
        transform.localScale = ClampDesiredScale(desired);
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

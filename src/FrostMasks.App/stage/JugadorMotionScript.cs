using System.Numerics;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Input;

namespace FrostMasks.App.stage;

/// <summary>
/// One-finger drag on the physics step: sideways turns the dancer around the camera, up and down
/// raises and lowers it. The bottom fifth and the top eighth of the screen (the buttons) never drag.
/// </summary>
public sealed class JugadorMotionScript : Component
{
    public const float DegreesPerPixel = 0.00125f * 50f;
    public const float UnitsPerPixel = 0.00125f;

    public Vector3 touchPosition;
    public GameObject? cam;

    // A press can land in a drawn frame that runs no physics step; it still starts the drag.
    private bool beganSinceStep;
    private int lastStepFrame = -1;

    public override void Update()
    {
        var input = Game.Input;
        if (lastStepFrame == Game.Time.frameCount) return;
        if (input.GetMouseButtonDown(0) || input.GetMouseButtonDown(1) || (input.touchCount > 0 && input.GetTouch(0).phase == TouchPhase.Began))
            beganSinceStep = true;
    }

    public override void FixedUpdate()
    {
        lastStepFrame = Game.Time.frameCount;
        var input = Game.Input;
        int n = input.touchCount;
        if (n == 0 || n == 2) return;
        var touch = input.GetTouch(0);
        int h = Game.Device.ScreenHeight;
        float y = touch.position.Y;
        if (!(y > h / 5 && y < h - h / 8)) return;

        bool pressed = input.GetMouseButtonDown(0) || input.GetMouseButtonDown(1) || beganSinceStep;
        var pointer = new Vector3(touch.position, 0);
        if (pressed || touch.phase == TouchPhase.Began) touchPosition = pointer;
        beganSinceStep = false;
        if (pressed || touch.phase == TouchPhase.Moved)
        {
            var pivot = cam != null ? cam.transform.position : Vector3.Zero;
            // Turned the way the finger goes: when the camera's screen right is world −X (the
            // stage camera looks along +Z) the turn about the downward axis is mirrored.
            float facing = cam != null && Vector3.Dot(cam.transform.right, Vector3.UnitX) < 0 ? -1f : 1f;
            RotateAround(pivot, new Vector3(0, -1, 0), facing * (touchPosition.X - pointer.X) * DegreesPerPixel);
            var down = Vector3.Transform(new Vector3(0, -1, 0), transform.rotation);
            transform.position += down * ((touchPosition.Y - pointer.Y) * UnitsPerPixel);
            touchPosition = pointer;
        }
    }

    private void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        if (degrees == 0) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        transform.position = point + Vector3.Transform(transform.position - point, q);
        transform.rotation = Quaternion.Normalize(q * transform.rotation);
    }
}

/*
 * Compares the gap between exactly two fingers before and after their latest move and shifts the
 * object's local scale by a small capped step, keeping no state between updates.
 */
using System.Numerics;
using FrostMasks.Engine.Core;

namespace FrostMasks.App.face;

/// <summary>Gentle two-finger zoom of its own object inside a vertical band of the screen, in a small scale range.</summary>
public sealed class PinchZoom : Component
{
    public float perspectiveZoomSpeed = 0.1f;

    public override void Update()
    {
        var input = Game.Input;
        if (input.touchCount != 2) return;
        int h = Game.Device.ScreenHeight;
        var t0 = input.GetTouch(0);
        var t1 = input.GetTouch(1);
        if (!(t0.position.Y > h / 5 && t0.position.Y < h - h / 8)) return;
        var prevDiff = (t0.position - t0.deltaPosition) - (t1.position - t1.deltaPosition);
        var curDiff = t0.position - t1.position;
        // Spreading fingers make this negative, so the subtraction below enlarges; at speed 0.1 a
        // gap change of 0.017 already reaches the cap.
        float delta = Math.Clamp((prevDiff.Length() - curDiff.Length()) * perspectiveZoomSpeed, -0.0017f, 0.0017f);
        var s = transform.localScale - new Vector3(delta);
        transform.localScale = new Vector3(Math.Clamp(s.X, 0.02f, 0.25f), Math.Clamp(s.Y, 0.02f, 0.25f), Math.Clamp(s.Z, 0.02f, 0.25f));
    }
}

using System.Numerics;

namespace FrostMasks.Engine.Input;

/// <summary>
/// The device's gyroscope. On the desktop it is emulated: right-mouse drag or the arrow keys turn it.
/// A setting can report it absent.
/// </summary>
public sealed class Gyroscope
{
    public bool present = true;
    public bool enabled;
    /// <summary>Device attitude as the phone reports it.</summary>
    public Quaternion attitude = Quaternion.Identity;
    /// <summary>Rotation rate in radians per second about x, y, z.</summary>
    public Vector3 rotationRate;
    public Vector3 rotationRateUnbiased => rotationRate;
    public Vector3 gravity = new(0, -1, 0);

    // Emulation state: yaw and pitch in degrees.
    private float yaw, pitch;

    internal void Emulate(Vector2 dragPixels, Vector2 arrowAxis, float dt)
    {
        if (!present) return;
        var dyaw = -dragPixels.X * 0.25f + arrowAxis.X * 60f * dt;
        var dpitch = dragPixels.Y * 0.25f + arrowAxis.Y * 60f * dt;
        yaw = Math.Clamp(yaw + dyaw, -80f, 80f);
        pitch = Math.Clamp(pitch + dpitch, -60f, 60f);
        attitude = MathUtil.FromEulerDegrees(new Vector3(pitch, yaw, 0));
        rotationRate = dt > 0 ? new Vector3(dpitch, dyaw, 0) * MathUtil.Deg2Rad / dt : Vector3.Zero;
    }
}

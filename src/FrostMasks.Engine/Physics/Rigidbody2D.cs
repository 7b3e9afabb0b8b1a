using System.Numerics;
using FrostMasks.Engine.Core;

namespace FrostMasks.Engine.Physics;

/// <summary>
/// A body moving on the XY plane: forces at a point push and turn it; drag slows it. Integrated on
/// the physics step; no collisions between bodies (the app only flicks pictures around).
/// </summary>
public sealed class Rigidbody2D : Component
{
    public float mass = 1f;
    /// <summary>Moment of inertia; 0 = derived from mass and a unit disc.</summary>
    public float inertia;
    public float drag;
    public float angularDrag = 0.05f;
    public float gravityScale;
    public bool freezeRotation;
    public Vector2 velocity;
    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float angularVelocity;

    private Vector2 force;
    private float torque;

    public Vector2 position
    {
        get { var p = transform.position; return new Vector2(p.X, p.Y); }
        set { var p = transform.position; transform.position = new Vector3(value, p.Z); }
    }

    private float I => inertia > 0 ? inertia : 0.5f * mass;

    public void AddForce(Vector2 f) => force += f;

    public void AddTorque(float t) => torque += t;

    public void AddForceAtPosition(Vector2 f, Vector2 point)
    {
        force += f;
        var r = point - position;
        torque += r.X * f.Y - r.Y * f.X;
    }

    public override void FixedUpdate()
    {
        float dt = Game.Time.fixedDeltaTime;
        velocity += (force / mass + new Vector2(0, -9.81f * gravityScale)) * dt;
        if (!freezeRotation) angularVelocity += torque / I * MathUtil.Rad2Deg * dt;
        velocity *= 1f / (1f + drag * dt);
        angularVelocity *= 1f / (1f + angularDrag * dt);
        force = Vector2.Zero; torque = 0;
        position += velocity * dt;
        if (!freezeRotation && angularVelocity != 0)
            transform.rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angularVelocity * dt * MathUtil.Deg2Rad) * transform.rotation);
    }
}

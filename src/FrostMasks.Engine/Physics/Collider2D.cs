using System.Numerics;
using FrostMasks.Engine.Core;

namespace FrostMasks.Engine.Physics;

/// <summary>A 2D shape on the world XY plane.</summary>
public abstract class Collider2D : Component
{
    public Vector2 offset;

    public Rigidbody2D? attachedRigidbody => GetComponentInParent<Rigidbody2D>();

    /// <summary>Distance along the unit direction at which a circle of the radius first touches this shape.</summary>
    public abstract bool CircleCast(Vector2 origin, float radius, Vector2 direction, float distance, out float hitDistance, out Vector2 point);
}

/*
 * Carries one 2D cast result; a default value, whose collider is null, means nothing was hit.
 */
using System.Numerics;

namespace FrostMasks.Engine.Physics;

public readonly record struct RaycastHit2D(Collider2D? collider, Vector2 point, float distance)
{
    public bool hit => collider != null;
    public Rigidbody2D? rigidbody => collider?.attachedRigidbody;
}

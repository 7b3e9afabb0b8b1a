/*
 * Sweeps a circle against this one by growing this radius by the cast radius and intersecting the
 * path of the moving centre with the result.
 */
using System.Numerics;

namespace FrostMasks.Engine.Physics;

public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    public override bool CircleCast(Vector2 origin, float castRadius, Vector2 direction, float distance, out float hitDistance, out Vector2 point)
    {
        var p = transform.TransformPoint(new Vector3(offset, 0));
        var c = new Vector2(p.X, p.Y);
        var s = transform.lossyScale;
        float r = radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)) + castRadius;
        var oc = origin - c;
        // The quadratic leaves out the squared length of direction, so direction must be a unit
        // vector.
        float b = Vector2.Dot(oc, direction), cc = Vector2.Dot(oc, oc) - r * r;
        hitDistance = 0; point = default;
        // Already overlapping at the start: distance 0, with +X chosen when the centres coincide.
        if (cc <= 0) { point = c + (oc.LengthSquared() > 0 ? Vector2.Normalize(oc) : Vector2.UnitX) * (r - castRadius); return true; }
        float disc = b * b - cc;
        if (disc < 0) return false;
        // The smaller root is first contact: a combined radius of 1 and a start 3 units away,
        // heading straight in, gives 2.
        float t = -b - MathF.Sqrt(disc);
        if (t < 0 || t > distance) return false;
        hitDistance = t;
        var centreAtHit = origin + direction * t;
        point = c + Vector2.Normalize(centreAtHit - c) * (r - castRadius);
        return true;
    }
}

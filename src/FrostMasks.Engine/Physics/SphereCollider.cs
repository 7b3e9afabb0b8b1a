/*
 * Intersects a ray with a sphere in world space, using the largest absolute axis scale so that
 * uneven scaling still gives a sphere.
 */
using System.Numerics;

namespace FrostMasks.Engine.Physics;

public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var c = transform.TransformPoint(center);
        var s = transform.lossyScale;
        var r = radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        var oc = ray.origin - c;
        // For a unit direction, t solves t² + 2bt + cc = 0. From 5 units away, straight at a
        // sphere of radius 1: b = -5, cc = 24, disc = 1, so t = 4.
        float b = Vector3.Dot(oc, ray.direction), cc = Vector3.Dot(oc, oc) - r * r;
        float disc = b * b - cc;
        if (disc < 0) return false;
        float t = -b - MathF.Sqrt(disc);
        // A negative near root means the origin is inside the sphere or past it; the far root then
        // gives the exit point, or is negative too and counts as a miss.
        if (t < 0) t = -b + MathF.Sqrt(disc);
        if (t < 0 || t > maxDistance) return false;
        var p = ray.GetPoint(t);
        hit = new RaycastHit(this, p, Vector3.Normalize(p - c), t);
        return true;
    }
}

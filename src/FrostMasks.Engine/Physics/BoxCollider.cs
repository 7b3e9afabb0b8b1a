/*
 * Tests a world-space ray against the box by moving the ray into local space, where the box is
 * axis-aligned. Each axis narrows the range of ray parameters that lie inside the box, and an
 * empty range means a miss. The hit point is then moved back to world space.
 */
using System.Numerics;

namespace FrostMasks.Engine.Physics;

/// <summary>A box in the object's local space (so it turns and scales with it).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var toLocal = transform.worldToLocalMatrix;
        var o = Vector3.Transform(ray.origin, toLocal);
        var d = Vector3.TransformNormal(ray.direction, toLocal);
        var min = center - size / 2; var max = center + size / 2;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z, da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float mn = a == 0 ? min.X : a == 1 ? min.Y : min.Z, mx = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
            // A ray parallel to this pair of faces cannot cross them, so it misses unless it
            // starts between them; this also avoids dividing by zero.
            if (MathF.Abs(da) < 1e-9f) { if (oa < mn || oa > mx) return false; continue; }
            float t1 = (mn - oa) / da, t2 = (mx - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1); tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        // Starting inside the box makes tmin negative, so the exit face is used.
        float tl = tmin >= 0 ? tmin : tmax;
        if (tl < 0) return false;
        var pLocal = o + d * tl;
        var pWorld = Vector3.Transform(pLocal, transform.localToWorldMatrix);
        // Measured in world space, so maxDistance is unaffected by the object's scale.
        float dist = Vector3.Distance(ray.origin, pWorld);
        if (dist > maxDistance) return false;
        hit = new RaycastHit(this, pWorld, -ray.direction, dist);
        return true;
    }
}

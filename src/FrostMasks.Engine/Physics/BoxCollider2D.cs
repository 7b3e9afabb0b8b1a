using System.Numerics;

namespace FrostMasks.Engine.Physics;

/// <summary>A box on the XY plane in the object's local space.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    public override bool CircleCast(Vector2 origin, float radius, Vector2 direction, float distance, out float hitDistance, out Vector2 point)
    {
        // March the circle along the path; exact enough for touch-sized casts and free of corner cases.
        hitDistance = 0; point = default;
        var toLocal = transform.worldToLocalMatrix;
        int steps = Math.Max(1, (int)MathF.Ceiling(distance / MathF.Max(radius * 0.25f, 1e-3f)));
        steps = Math.Min(steps, 2000);
        for (int i = 0; i <= steps; i++)
        {
            float t = distance * i / steps;
            var c = origin + direction * t;
            var local = Vector3.Transform(new Vector3(c, 0), toLocal);
            var half = size / 2;
            var l2 = new Vector2(local.X, local.Y) - offset;
            var closest = Vector2.Clamp(l2, -half, half);
            var closestWorld3 = Vector3.Transform(new Vector3(closest + offset, 0), transform.localToWorldMatrix);
            var closestWorld = new Vector2(closestWorld3.X, closestWorld3.Y);
            if (Vector2.Distance(closestWorld, c) <= radius)
            {
                hitDistance = t;
                point = closestWorld;
                return true;
            }
        }
        return false;
    }
}

using System.Numerics;
using FrostMasks.Engine.Core;

namespace FrostMasks.Engine.Physics;

/// <summary>2D casts on the world XY plane against the active 2D colliders.</summary>
public sealed class Physics2DWorld
{
    private readonly GameEngine engine;

    internal Physics2DWorld(GameEngine engine) => this.engine = engine;

    /// <summary>The nearest collider a circle moving from origin along direction touches; an empty hit if none.</summary>
    public RaycastHit2D CircleCast(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = ~0)
    {
        if (direction.LengthSquared() < 1e-12f) direction = Vector2.UnitX;
        direction = Vector2.Normalize(direction);
        if (float.IsPositiveInfinity(distance)) distance = 1e4f;
        RaycastHit2D best = default;
        foreach (var c in engine.FindObjectsOfType<Collider2D>())
        {
            if (!c.isActiveAndEnabled || (layerMask & (1 << c.gameObject.layer)) == 0) continue;
            if (c.CircleCast(origin, radius, direction, distance, out var d, out var p) && (!best.hit || d < best.distance))
                best = new RaycastHit2D(c, p, d);
        }
        return best;
    }
}

/*
 * Finds the nearest 3D collider along a ray by asking each active, enabled collider on an allowed
 * layer for its own hit and keeping the closest.
 */
using FrostMasks.Engine.Core;

namespace FrostMasks.Engine.Physics;

/// <summary>3D ray casts against the active colliders of the engine.</summary>
public sealed class PhysicsWorld
{
    private readonly GameEngine engine;

    internal PhysicsWorld(GameEngine engine) => this.engine = engine;

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        bool found = false;
        foreach (var c in engine.FindObjectsOfType<Collider>())
        {
            if (!c.isActiveAndEnabled || (layerMask & (1 << c.gameObject.layer)) == 0) continue;
            // Only a strictly smaller distance replaces the current hit, so on a tie the collider
            // found first stays.
            if (c.Raycast(ray, maxDistance, out var h) && (!found || h.distance < hit.distance)) { hit = h; found = true; }
        }
        return found;
    }
}

using FrostMasks.Engine.Core;

namespace FrostMasks.Engine.Physics;

/// <summary>A shape that ray casts can hit.</summary>
public abstract class Collider : Component
{
    public abstract bool Raycast(Ray ray, float maxDistance, out RaycastHit hit);
}

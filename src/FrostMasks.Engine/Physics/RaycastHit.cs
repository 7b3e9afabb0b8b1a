/*
 * Carries one 3D ray hit; transform reads through collider, so it needs a filled hit, not a
 * default one.
 */
using System.Numerics;

namespace FrostMasks.Engine.Physics;

public readonly record struct RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
{
    public Core.Transform transform => collider.transform;
}

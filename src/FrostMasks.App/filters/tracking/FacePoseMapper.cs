using System.Numerics;
using FrostMasks.Platform.FaceTracking;

namespace FrostMasks.App.filters.tracking;

/// <summary>
/// Turns the tracker's camera-space poses (x right, y up, looking along -Z) into the local space of
/// the engine camera that shows them (looking along +Z, screen right is -X). A mirrored display is a
/// reflection of the whole scene about the vertical axis; applying it to the pose keeps accessories
/// readable (their own geometry is not reflected) while the person sees themselves as in a mirror.
/// </summary>
public static class FacePoseMapper
{
    // Half a turn about Y takes the tracker's camera frame onto the engine camera's.
    private static readonly Quaternion TrackerToEngine = new(0, 1, 0, 0);

    public static (Vector3 position, Quaternion rotation) HeadToCameraLocal(FacePose head, bool mirror)
    {
        var p = head.Position;
        var q = mirror ? Reflect(head.Rotation) : head.Rotation;
        var position = mirror ? new Vector3(p.X, p.Y, -p.Z) : new Vector3(-p.X, p.Y, -p.Z);
        return (position, Quaternion.Normalize(TrackerToEngine * q));
    }

    /// <summary>A pose given relative to the head (an eye) as a local pose under the head's object.</summary>
    public static (Vector3 position, Quaternion rotation) RelativeToHead(FacePose local, bool mirror) =>
        mirror ? (new Vector3(-local.Position.X, local.Position.Y, local.Position.Z), Reflect(local.Rotation)) : (local.Position, local.Rotation);

    /// <summary>The rotation seen through a mirror x → -x: axis (x, y, z) becomes (x, -y, -z).</summary>
    public static Quaternion Reflect(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);
}

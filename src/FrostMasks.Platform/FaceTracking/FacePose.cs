using System.Numerics;

namespace FrostMasks.Platform.FaceTracking;

/// <summary>
/// A position (metres) and rotation. Camera space is right-handed like OpenGL's view space: +X to the
/// image's right, +Y up, the camera looking along -Z. Face space: +X toward the image's right for a
/// frontal face (the person's left), +Y up the face, +Z out of the face; a face looking straight
/// into the camera has the identity rotation.
/// </summary>
public readonly record struct FacePose(Vector3 Position, Quaternion Rotation)
{
    public static FacePose Identity => new(Vector3.Zero, Quaternion.Identity);

    /// <summary>Direction the face looks, in the parent space.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Turn about the vertical axis; positive when the nose points to the image's right.</summary>
    public float YawDegrees => Degrees(MathF.Atan2(Forward.X, Forward.Z));

    /// <summary>Nod; positive when the face looks up.</summary>
    public float PitchDegrees => Degrees(MathF.Asin(Math.Clamp(Forward.Y, -1f, 1f)));

    /// <summary>Tilt in the image plane; positive counter-clockwise as seen by the camera.</summary>
    public float RollDegrees
    {
        get
        {
            var right = Vector3.Transform(Vector3.UnitX, Rotation);
            return Degrees(MathF.Atan2(right.Y, right.X));
        }
    }

    /// <summary>A pose given relative to this one, expressed in this pose's parent space.</summary>
    public FacePose Compose(FacePose local) =>
        new(Position + Vector3.Transform(local.Position, Rotation), Quaternion.Normalize(Rotation * local.Rotation));

    private static float Degrees(float radians) => radians * (180f / MathF.PI);
}

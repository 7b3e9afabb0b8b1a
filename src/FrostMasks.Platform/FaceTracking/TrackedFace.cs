using System.Drawing;
using System.Numerics;

namespace FrostMasks.Platform.FaceTracking;

/// <summary>
/// One face in one frame. <see cref="Landmarks"/> holds the 468 face-mesh points in frame pixels
/// (X right, Y down; Z is depth relative to the face centre in the same pixel scale, smaller is nearer).
/// Eye poses are relative to <see cref="HeadPose"/>; <see cref="LeftEyePose"/> is the person's left eye.
/// </summary>
public sealed record TrackedFace(
    int Id,
    FaceTrackingState TrackingState,
    RectangleF Bounds,
    IReadOnlyList<Vector3> Landmarks,
    FacePose HeadPose,
    FacePose LeftEyePose,
    FacePose RightEyePose,
    IReadOnlyDictionary<BlendShapeLocationEnum, float> BlendShapes,
    float Presence)
{
    public float BlendShape(BlendShapeLocationEnum location) => BlendShapes.TryGetValue(location, out var v) ? v : 0f;
}

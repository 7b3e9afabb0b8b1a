using System.Drawing;
using System.Numerics;

namespace FrostMasks.Platform.FaceTracking;

/// <summary>
/// A face found by the detector, in frame pixels. Keypoints, in order: the person's right eye, left eye,
/// nose tip, mouth centre, right ear, left ear.
/// </summary>
public sealed record FaceDetection(RectangleF Box, IReadOnlyList<Vector2> Keypoints, float Score)
{
    public const int RightEye = 0;
    public const int LeftEye = 1;
}

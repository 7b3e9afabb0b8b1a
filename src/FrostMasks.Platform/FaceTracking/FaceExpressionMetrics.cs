using System.Numerics;
using static FrostMasks.Platform.FaceTracking.FaceLandmarkIndex;

namespace FrostMasks.Platform.FaceTracking;

/// <summary>
/// Shape measures of one face mesh that expressions change, free of the face's size, position and
/// rotation: lengths are taken in 3D and divided by the distance between the outer eye corners, and
/// heights run along the face's own up axis. "Left"/"Right" are the person's own.
/// </summary>
public readonly record struct FaceExpressionMetrics(
    float RightEyeOpenness,
    float LeftEyeOpenness,
    float MouthOpenness,
    float MouthWidth,
    float RightCornerLift,
    float LeftCornerLift,
    float RightInnerBrowHeight,
    float LeftInnerBrowHeight,
    float RightOuterBrowHeight,
    float LeftOuterBrowHeight,
    float JawSideways,
    float MouthSideways)
{
    /// <summary>Measures a 468-point mesh in any consistent 3D units; null for a mesh collapsed to a point or a line.</summary>
    public static FaceExpressionMetrics? Measure(IReadOnlyList<Vector3> p)
    {
        if (p.Count < Count) throw new ArgumentException($"a face mesh has {Count} points, got {p.Count}", nameof(p));
        var rightCorner = p[RightEyeOuterCorner];
        var leftCorner = p[LeftEyeOuterCorner];
        float eyeSpan = Vector3.Distance(rightCorner, leftCorner);
        if (!(eyeSpan > 1e-6f)) return null;
        // Face axes: across (toward the person's left) and up (toward the forehead, square to across).
        var across = (leftCorner - rightCorner) / eyeSpan;
        var upRaw = p[Forehead] - p[Chin];
        var up = upRaw - across * Vector3.Dot(upRaw, across);
        if (!(up.Length() > 1e-6f * eyeSpan)) return null;
        up = Vector3.Normalize(up);

        // Openings are measured along the face's up axis, so a jaw sliding sideways opens nothing.
        float Opening(int upper, int lower, int cornerA, int cornerB)
        {
            float width = Vector3.Distance(p[cornerA], p[cornerB]);
            return width > 1e-6f ? Math.Max(0, Vector3.Dot(p[upper] - p[lower], up)) / width : 0;
        }
        float Height(Vector3 point, Vector3 reference) => Vector3.Dot(point - reference, up) / eyeSpan;
        float Sideways(Vector3 point, Vector3 reference) => Vector3.Dot(point - reference, across) / eyeSpan;

        var lipCentre = (p[UpperLipInner] + p[LowerLipInner]) / 2;
        var rightEyeCentre = (p[RightEyeOuterCorner] + p[RightEyeInnerCorner]) / 2;
        var leftEyeCentre = (p[LeftEyeOuterCorner] + p[LeftEyeInnerCorner]) / 2;
        var mouthCentre = (p[MouthRightCorner] + p[MouthLeftCorner]) / 2;
        return new FaceExpressionMetrics(
            RightEyeOpenness: Opening(RightEyeUpperLid, RightEyeLowerLid, RightEyeOuterCorner, RightEyeInnerCorner),
            LeftEyeOpenness: Opening(LeftEyeUpperLid, LeftEyeLowerLid, LeftEyeOuterCorner, LeftEyeInnerCorner),
            MouthOpenness: Opening(UpperLipInner, LowerLipInner, MouthRightCorner, MouthLeftCorner),
            MouthWidth: Vector3.Distance(p[MouthRightCorner], p[MouthLeftCorner]) / eyeSpan,
            RightCornerLift: Height(p[MouthRightCorner], lipCentre),
            LeftCornerLift: Height(p[MouthLeftCorner], lipCentre),
            RightInnerBrowHeight: Height(p[RightBrowInner], rightEyeCentre),
            LeftInnerBrowHeight: Height(p[LeftBrowInner], leftEyeCentre),
            RightOuterBrowHeight: Height(p[RightBrowOuter], rightEyeCentre),
            LeftOuterBrowHeight: Height(p[LeftBrowOuter], leftEyeCentre),
            JawSideways: Sideways(p[Chin], p[NoseTip]),
            // Against the line from the nose to the chin, so the lips riding along with the jaw do not count.
            MouthSideways: Sideways(mouthCentre, (p[NoseTip] + p[Chin]) / 2));
    }

    /// <summary>The per-measure median, robust against a blink or a word among the samples.</summary>
    public static FaceExpressionMetrics Median(IReadOnlyList<FaceExpressionMetrics> samples)
    {
        if (samples.Count == 0) throw new ArgumentException("no samples", nameof(samples));
        float M(Func<FaceExpressionMetrics, float> pick)
        {
            var values = samples.Select(pick).Order().ToArray();
            int mid = values.Length / 2;
            return values.Length % 2 == 1 ? values[mid] : (values[mid - 1] + values[mid]) / 2;
        }
        return new FaceExpressionMetrics(
            M(s => s.RightEyeOpenness), M(s => s.LeftEyeOpenness), M(s => s.MouthOpenness), M(s => s.MouthWidth),
            M(s => s.RightCornerLift), M(s => s.LeftCornerLift), M(s => s.RightInnerBrowHeight), M(s => s.LeftInnerBrowHeight),
            M(s => s.RightOuterBrowHeight), M(s => s.LeftOuterBrowHeight), M(s => s.JawSideways), M(s => s.MouthSideways));
    }
}

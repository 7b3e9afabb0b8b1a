using System.Drawing;
using System.Numerics;

namespace FrostMasks.Platform.FaceTracking;

/// <summary>
/// A square, rotated region of a frame that the landmark model looks at: centre and side in frame
/// pixels, and the angle (radians, clockwise in the image since Y points down) of the line from the
/// person's right eye to the left eye, so that the crop shows the eyes level.
/// </summary>
public readonly record struct FaceRegion(Vector2 Center, float Size, float Rotation)
{
    /// <summary>How much larger than the face box the crop is, so the whole face stays inside while it moves.</summary>
    public const float Margin = 1.5f;

    public static FaceRegion FromDetection(FaceDetection detection)
    {
        var box = detection.Box;
        var center = new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2);
        return new FaceRegion(center, Math.Max(box.Width, box.Height) * Margin,
            Angle(detection.Keypoints[FaceDetection.RightEye], detection.Keypoints[FaceDetection.LeftEye]));
    }

    /// <summary>The region for the next frame from this frame's mesh: its bounding box, levelled on the outer eye corners.</summary>
    public static FaceRegion FromLandmarks(IReadOnlyList<Vector3> landmarks)
    {
        var box = Bounds(landmarks);
        var center = new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2);
        var right = landmarks[FaceLandmarkIndex.RightEyeOuterCorner];
        var left = landmarks[FaceLandmarkIndex.LeftEyeOuterCorner];
        return new FaceRegion(center, Math.Max(box.Width, box.Height) * Margin,
            Angle(new Vector2(right.X, right.Y), new Vector2(left.X, left.Y)));
    }

    public static RectangleF Bounds(IReadOnlyList<Vector3> points)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in points)
        {
            minX = Math.Min(minX, p.X); maxX = Math.Max(maxX, p.X);
            minY = Math.Min(minY, p.Y); maxY = Math.Max(maxY, p.Y);
        }
        return RectangleF.FromLTRB(minX, minY, maxX, maxY);
    }

    /// <summary>
    /// The affine map from crop pixels (a square of <paramref name="cropSize"/>) to frame pixels,
    /// as the rows [a, b, c; d, e, f] of x' = a x + b y + c, y' = d x + e y + f.
    /// </summary>
    public double[] CropToFrame(int cropSize)
    {
        double s = Size / cropSize, cos = Math.Cos(Rotation), sin = Math.Sin(Rotation), half = Size / 2.0;
        return
        [
            s * cos, -s * sin, Center.X - half * cos + half * sin,
            s * sin, s * cos, Center.Y - half * sin - half * cos,
        ];
    }

    private static float Angle(Vector2 rightEye, Vector2 leftEye) =>
        MathF.Atan2(leftEye.Y - rightEye.Y, leftEye.X - rightEye.X);
}

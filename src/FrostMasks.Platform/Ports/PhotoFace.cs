using System.Drawing;
using System.Numerics;

namespace FrostMasks.Platform.Ports;

/// <summary>
/// A face found in a photo, in photo pixels (origin top left, y down): the detector's box and score, and
/// the eye centres and chin from the face mesh. "Right" and "left" are the person's own.
/// </summary>
public sealed record PhotoFace(RectangleF Box, Vector2 RightEye, Vector2 LeftEye, Vector2 Chin, float Score)
{
    public Vector2 EyeMidpoint => (RightEye + LeftEye) / 2;

    /// <summary>Angle of the line from the right eye to the left eye, radians, clockwise as seen (y down); 0 for a level face.</summary>
    public float EyeLineAngle => MathF.Atan2(LeftEye.Y - RightEye.Y, LeftEye.X - RightEye.X);

    /// <summary>Distance from the middle of the eyes to the chin: the face's own scale, whatever its turn.</summary>
    public float EyeToChin => Vector2.Distance(EyeMidpoint, Chin);

    /// <summary>How much the face stands out: its area, weighed by how sure the detector is.</summary>
    public float Prominence => Box.Width * Box.Height * Score;
}

namespace FrostMasks.Platform.FaceTracking;

/// <summary>
/// Indices into the 468-point face mesh that the tracker reads. "Right" and "left" are the person's own
/// (the right eye appears on the image's left in an unmirrored frame).
/// </summary>
public static class FaceLandmarkIndex
{
    public const int Count = 468;

    public const int RightEyeOuterCorner = 33;
    public const int RightEyeInnerCorner = 133;
    public const int RightEyeUpperLid = 159;
    public const int RightEyeLowerLid = 145;
    public const int LeftEyeOuterCorner = 263;
    public const int LeftEyeInnerCorner = 362;
    public const int LeftEyeUpperLid = 386;
    public const int LeftEyeLowerLid = 374;

    public const int RightBrowInner = 107;
    public const int RightBrowOuter = 70;
    public const int LeftBrowInner = 336;
    public const int LeftBrowOuter = 300;

    public const int MouthRightCorner = 61;
    public const int MouthLeftCorner = 291;
    public const int UpperLipInner = 13;
    public const int LowerLipInner = 14;
    public const int UpperLipOuter = 0;
    public const int LowerLipOuter = 17;

    public const int NoseTip = 1;
    public const int Chin = 152;
    public const int Forehead = 10;
    public const int RightCheek = 234;
    public const int LeftCheek = 454;

    /// <summary>The contour of each eye, for its centre.</summary>
    public static readonly int[] RightEyeContour = [33, 7, 163, 144, 145, 153, 154, 155, 133, 173, 157, 158, 159, 160, 161, 246];
    public static readonly int[] LeftEyeContour = [263, 249, 390, 373, 374, 380, 381, 382, 362, 398, 384, 385, 386, 387, 388, 466];
}

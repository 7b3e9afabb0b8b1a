using static FrostMasks.Platform.FaceTracking.BlendShapeLocationEnum;

namespace FrostMasks.Platform.FaceTracking;

/// <summary>
/// Blend-shape coefficients (0..1) from how far a face's measures have moved from the same person's
/// neutral face. Only the coefficients in <see cref="Estimated"/> are measured; the mesh carries no
/// iris, tongue or cheek-volume information, so the rest stay 0. The full-scale distances are
/// judgement, not fitted to any reference rig.
/// </summary>
public static class BlendShapeEstimator
{
    /// <summary>Number of slots of a coefficient array: one per <see cref="BlendShapeLocationEnum"/> value.</summary>
    public const int SlotCount = (int)tongueOut + 1;

    public static readonly IReadOnlySet<BlendShapeLocationEnum> Estimated = new HashSet<BlendShapeLocationEnum>
    {
        eyeBlink_L, eyeBlink_R, eyeWide_L, eyeWide_R, jawOpen, jawLeft, jawRight,
        mouthSmile_L, mouthSmile_R, mouthFrown_L, mouthFrown_R, mouthPucker, mouthLeft, mouthRight,
        browInnerUp, browOuterUp_L, browOuterUp_R, browDown_L, browDown_R,
    };

    // Full scale of each movement: an eye counts as shut at a quarter of its neutral opening, a mouth
    // as fully open when the lip gap reaches 0.6 of its width; heights are in eye-corner spans.
    private const float BlinkShare = 0.75f;
    private const float WideShare = 0.4f;
    private const float JawOpenGap = 0.6f;
    private const float SmileLift = 0.12f;
    private const float FrownDrop = 0.08f;
    private const float PuckerShare = 0.3f;
    private const float BrowRise = 0.12f;
    private const float BrowDrop = 0.06f;
    private const float SidewaysShift = 0.15f;

    /// <summary>Coefficients indexed by <see cref="BlendShapeLocationEnum"/>; slot 0 (NoSet) stays 0.</summary>
    public static float[] Estimate(FaceExpressionMetrics face, FaceExpressionMetrics neutral)
    {
        var c = new float[SlotCount];
        void Set(BlendShapeLocationEnum at, float value) => c[(int)at] = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
        float Share(float value, float baseline) => baseline > 1e-6f ? value / baseline : 1f;

        Set(eyeBlink_R, (1 - Share(face.RightEyeOpenness, neutral.RightEyeOpenness)) / BlinkShare);
        Set(eyeBlink_L, (1 - Share(face.LeftEyeOpenness, neutral.LeftEyeOpenness)) / BlinkShare);
        Set(eyeWide_R, (Share(face.RightEyeOpenness, neutral.RightEyeOpenness) - 1) / WideShare);
        Set(eyeWide_L, (Share(face.LeftEyeOpenness, neutral.LeftEyeOpenness) - 1) / WideShare);

        Set(jawOpen, (face.MouthOpenness - neutral.MouthOpenness) / JawOpenGap);
        Set(jawLeft, (face.JawSideways - neutral.JawSideways) / SidewaysShift);
        Set(jawRight, (neutral.JawSideways - face.JawSideways) / SidewaysShift);

        Set(mouthSmile_R, (face.RightCornerLift - neutral.RightCornerLift) / SmileLift);
        Set(mouthSmile_L, (face.LeftCornerLift - neutral.LeftCornerLift) / SmileLift);
        Set(mouthFrown_R, (neutral.RightCornerLift - face.RightCornerLift) / FrownDrop);
        Set(mouthFrown_L, (neutral.LeftCornerLift - face.LeftCornerLift) / FrownDrop);
        Set(mouthPucker, (1 - Share(face.MouthWidth, neutral.MouthWidth)) / PuckerShare);
        Set(mouthLeft, (face.MouthSideways - neutral.MouthSideways) / SidewaysShift);
        Set(mouthRight, (neutral.MouthSideways - face.MouthSideways) / SidewaysShift);

        float innerRight = face.RightInnerBrowHeight - neutral.RightInnerBrowHeight;
        float innerLeft = face.LeftInnerBrowHeight - neutral.LeftInnerBrowHeight;
        float outerRight = face.RightOuterBrowHeight - neutral.RightOuterBrowHeight;
        float outerLeft = face.LeftOuterBrowHeight - neutral.LeftOuterBrowHeight;
        Set(browInnerUp, (innerRight + innerLeft) / 2 / BrowRise);
        Set(browOuterUp_R, outerRight / BrowRise);
        Set(browOuterUp_L, outerLeft / BrowRise);
        Set(browDown_R, -(innerRight + outerRight) / 2 / BrowDrop);
        Set(browDown_L, -(innerLeft + outerLeft) / 2 / BrowDrop);
        return c;
    }
}

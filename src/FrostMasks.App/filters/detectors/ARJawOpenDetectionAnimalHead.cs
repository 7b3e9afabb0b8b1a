using FrostMasks.App.filters.accessories;
using FrostMasks.Engine.Animation;
using FrostMasks.Platform.FaceTracking;

namespace FrostMasks.App.filters.detectors;

/// <summary>
/// An animal head whose jaw follows the mouth: the animator's jaw clip is held at the point given by
/// how far the mouth is open (0 shut, the clip's end wide open).
/// </summary>
public sealed class ARJawOpenDetectionAnimalHead : ARExpressionDetector
{
    public Animator? filterAnimator;
    public string jawClip = "JawOpen";
    /// <summary>Scaled jaw value at which the clip reaches its end.</summary>
    public float fullOpenAt = 70f;

    protected override IEnumerable<BlendShapeRange> DefaultRanges() => [];

    public override void UpdateFaceFeatures()
    {
        base.UpdateFaceFeatures();
        if (filterAnimator == null || m_Face == null || !filterAnimator.HasClip(jawClip)) return;
        float open = isFaceVisible ? Math.Clamp(m_Face.GetBlendShape(BlendShapeLocationEnum.jawOpen) * m_CoefficientScale / fullOpenAt, 0f, 1f) : 0f;
        filterAnimator.speed = 0f;
        if (filterAnimator.current?.name != jawClip) filterAnimator.Play(jawClip);
        filterAnimator.Play(jawClip, open * filterAnimator.current!.length);
    }
}

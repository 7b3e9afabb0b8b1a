using System.Collections;
using FrostMasks.App.filters.accessories;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Routines;
using FrostMasks.Platform.FaceTracking;

namespace FrostMasks.App.filters.detectors;

/// <summary>
/// Open the mouth to discover a character: <see cref="ARExpressionDetector.filterObj"/> (a burst of
/// particles) plays, then gives way to <see cref="AnimationObj"/>.
/// </summary>
public sealed class ARJawOpenDiscoverChar : ARExpressionDetector
{
    public GameObject? AnimationObj;

    protected override IEnumerable<BlendShapeRange> DefaultRanges() =>
        [new BlendShapeRange(BlendShapeLocationEnum.jawOpen, 40f, 100f, 3, new ActionExecutor(nameof(StartReaction)))];

    public override IEnumerator waiter()
    {
        var particles = filterObj?.GetComponent<ParticleEmitter>();
        yield return new WaitForSeconds(particles != null ? particles.lifetime : 2f);
        filterObj?.SetActive(false);
        AnimationObj?.SetActive(true);
        AnimationStarted = false;
    }
}

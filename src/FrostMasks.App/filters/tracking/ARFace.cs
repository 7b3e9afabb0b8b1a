using System.Numerics;
using FrostMasks.Engine.Core;
using FrostMasks.Platform.FaceTracking;

namespace FrostMasks.App.filters.tracking;

/// <summary>
/// One tracked face on the root of its face-template instance: the face manager poses the object on the
/// head every tracker result and then raises <see cref="updated"/>. Eye transforms appear once the
/// tracker gives eye poses.
/// </summary>
public sealed class ARFace : Component
{
    private static readonly IReadOnlyDictionary<BlendShapeLocationEnum, float> NoCoefficients = new Dictionary<BlendShapeLocationEnum, float>();

    public int trackableId { get; internal set; } = -1;
    public FaceTrackingState trackingState { get; private set; } = FaceTrackingState.None;
    public Transform? leftEye { get; private set; }
    public Transform? rightEye { get; private set; }
    public IReadOnlyDictionary<BlendShapeLocationEnum, float> blendShapes { get; private set; } = NoCoefficients;
    /// <summary>The tracker's last word on this face, unmirrored as it came.</summary>
    public TrackedFace? lastTrackedFace { get; private set; }
    public int updateCount { get; private set; }

    public event Action<ARFace>? updated;

    /// <summary>How many handlers listen, so a test can see that subscriptions do not pile up.</summary>
    public int updatedListenerCount => updated?.GetInvocationList().Length ?? 0;

    public float GetBlendShape(BlendShapeLocationEnum location) => blendShapes.TryGetValue(location, out var v) ? v : 0f;

    /// <summary>Applies one tracker result; the pose is relative to <paramref name="camera"/> (or the world origin).</summary>
    public void Apply(TrackedFace face, Transform? camera, bool mirror, bool withEyes)
    {
        lastTrackedFace = face;
        trackingState = face.TrackingState;
        blendShapes = face.BlendShapes;
        var (p, q) = FacePoseMapper.HeadToCameraLocal(face.HeadPose, mirror);
        if (camera != null)
        {
            transform.position = camera.TransformPoint(p);
            transform.rotation = Quaternion.Normalize(camera.rotation * q);
        }
        else
        {
            transform.position = p;
            transform.rotation = q;
        }
        if (withEyes)
        {
            // The person's left eye sits on the mirrored side when the display is a mirror.
            leftEye ??= NewEyeAnchor("LeftEyeAnchor");
            rightEye ??= NewEyeAnchor("RightEyeAnchor");
            Place(leftEye, FacePoseMapper.RelativeToHead(face.LeftEyePose, mirror));
            Place(rightEye, FacePoseMapper.RelativeToHead(face.RightEyePose, mirror));
        }
        updateCount++;
        updated?.Invoke(this);
    }

    /// <summary>The tracker stopped following this face; its instance stays until someone destroys it.</summary>
    public void MarkLost()
    {
        trackingState = FaceTrackingState.None;
        updated?.Invoke(this);
    }

    private Transform NewEyeAnchor(string anchorName) => Game.CreateObject(anchorName, transform).transform;

    private static void Place(Transform t, (Vector3 position, Quaternion rotation) pose)
    {
        t.localPosition = pose.position;
        t.localRotation = pose.rotation;
    }
}

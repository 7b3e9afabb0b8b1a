using System.Numerics;

namespace FrostMasks.App.content.filters;

/// <summary>
/// Points of the tracked face in face space (metres; +X toward the person's left, +Y up, +Z out of the
/// face), taken from the canonical face the tracker solves the head pose against.
/// </summary>
public static class FaceAnchors
{
    public static readonly Vector3 NoseTip = new(0, -0.011f, 0.075f);
    public static readonly Vector3 NoseBridge = new(0, 0.033f, 0.052f);
    public static readonly Vector3 Forehead = new(0, 0.083f, 0.045f);
    public static readonly Vector3 Chin = new(0, -0.094f, 0.043f);
    public static readonly Vector3 MouthCentre = new(0, -0.043f, 0.053f);
    public static readonly Vector3 LeftEye = new(0.031f, 0.026f, 0.035f);
    public static readonly Vector3 RightEye = new(-0.031f, 0.026f, 0.035f);
    public static readonly Vector3 LeftCheek = new(0.05f, -0.02f, 0.03f);
    public static readonly Vector3 RightCheek = new(-0.05f, -0.02f, 0.03f);
    public static readonly Vector3 LeftTemple = new(0.077f, 0.024f, -0.02f);
    public static readonly Vector3 RightTemple = new(-0.077f, 0.024f, -0.02f);
    /// <summary>Where a hat sits: the crown of the head, above the forehead and a little back.</summary>
    public static readonly Vector3 Crown = new(0, 0.105f, -0.005f);
    public const float HeadHalfWidth = 0.078f;
}

namespace FrostMasks.Platform.FaceTracking;

/// <summary>How well one face is followed; the numbers are the ones face templates compare against.</summary>
public enum FaceTrackingState
{
    None = 0,
    Limited = 1,
    Tracking = 2,
}

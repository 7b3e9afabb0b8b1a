namespace FrostMasks.Platform.FaceTracking;

/// <summary>State of the face-tracking session; components test "at least <see cref="SessionInitializing"/>" by number.</summary>
public enum FaceSessionState
{
    None = 0,
    Unsupported = 1,
    CheckingAvailability = 2,
    NeedsInstall = 3,
    Installing = 4,
    Ready = 5,
    SessionInitializing = 6,
    SessionTracking = 7,
}

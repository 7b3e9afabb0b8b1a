namespace FrostMasks.App.face;

/// <summary>What the camera picker answers when asked to take a picture.</summary>
public enum CameraPermission
{
    Denied = 0,
    Granted = 1,
    ShouldAsk = 2,
}

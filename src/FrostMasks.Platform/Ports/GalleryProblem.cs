namespace FrostMasks.Platform.Ports;

/// <summary>Why a gallery folder could not be listed, so the screen can say it in the user's language.</summary>
public enum GalleryProblem
{
    None,
    InvalidPath,
    NotAFolder,
    Missing,
    NoPermission,
    ReadError,
    TimedOut,
}

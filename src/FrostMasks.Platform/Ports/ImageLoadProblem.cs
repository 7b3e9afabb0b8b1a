namespace FrostMasks.Platform.Ports;

/// <summary>Why a picture could not be loaded, so a screen can say it in the user's language.</summary>
public enum ImageLoadProblem
{
    None,
    Missing,
    NotAFile,
    Unreadable,
    TooLarge,
    NotAPicture,
    Damaged,
}

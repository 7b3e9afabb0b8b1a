namespace FrostMasks.Platform.Camera;

public enum VirtualCameraKind
{
    /// <summary>A video file played in a loop.</summary>
    VideoFile,

    /// <summary>A still picture repeated as a live feed.</summary>
    ImageFile,

    /// <summary>A generated moving test picture.</summary>
    Pattern,
}

namespace FrostMasks.App.filters.tracking;

/// <summary>How the camera picture meets a screen of another shape.</summary>
public enum CameraFit
{
    /// <summary>The whole picture on screen, bands around it: every tracked face is seen.</summary>
    Fit,

    /// <summary>The picture covers the screen; what sticks out is cut.</summary>
    Fill,
}

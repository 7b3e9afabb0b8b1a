namespace FrostMasks.Platform.Ports;

/// <summary>How a full-screen ad left the screen.</summary>
public enum FullScreenAdEnd
{
    /// <summary>The user closed it after its countdown ran out (or it had none).</summary>
    Completed,
    /// <summary>The user closed it before its countdown ran out.</summary>
    ClosedEarly,
    /// <summary>It went away without the user (window closed, presenter torn down).</summary>
    Interrupted,
}

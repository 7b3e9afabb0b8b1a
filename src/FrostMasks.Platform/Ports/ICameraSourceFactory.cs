namespace FrostMasks.Platform.Ports;

/// <summary>Opens a camera from the camera-source setting, for a screen that has no shared camera.</summary>
public interface ICameraSourceFactory
{
    /// <summary>A camera for <paramref name="setting"/>; one that cannot work comes back unavailable with its reason, never as an exception.</summary>
    ICameraSource Create(string? setting);
}

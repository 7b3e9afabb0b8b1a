namespace FrostMasks.Platform.Ports;

/// <summary>A stable identifier of this installation, standing in for a phone's device id.</summary>
public interface IDeviceIdentity
{
    /// <exception cref="IOException">The id could be neither read nor created.</exception>
    string GetDeviceId();
}

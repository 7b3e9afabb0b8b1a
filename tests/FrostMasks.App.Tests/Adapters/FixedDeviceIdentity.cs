/*
 * Returns the id given at construction, so tests know it beforehand.
 */
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.Tests.Adapters;

public sealed class FixedDeviceIdentity(string id) : IDeviceIdentity
{
    public string GetDeviceId() => id;
}

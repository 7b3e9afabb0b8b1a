using FrostMasks.Engine.Device;
using FrostMasks.Engine.Prefs;
using FrostMasks.Engine.Timing;

namespace FrostMasks.Engine.Core;

/// <summary>What the host hands the engine; every part has a harmless default for tests.</summary>
public sealed class EngineOptions
{
    public IPreferenceStore? Prefs;
    public IDeviceInfo? Device;
    public ISystemShell? Shell;
    public IUtcClock? UtcClock;
    public Logging.LogHub? Log;
}

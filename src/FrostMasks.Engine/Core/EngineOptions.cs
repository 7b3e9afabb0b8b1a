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
    /// <summary>The wall clock; the host hands in the system's. Without one the engine keeps a still clock, so no test reads the real time by accident.</summary>
    public IUtcClock? UtcClock;
    public Logging.LogHub? Log;

    /// <summary>Where the still clock stands when no wall clock is handed in.</summary>
    public static readonly DateTime StillClockStart = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
}

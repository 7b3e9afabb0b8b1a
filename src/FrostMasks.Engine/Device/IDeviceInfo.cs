namespace FrostMasks.Engine.Device;

/// <summary>Facts about the machine and window, as the host measures them.</summary>
public interface IDeviceInfo
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    /// <summary>In screen pixels, origin bottom-left. The whole window unless a notch is simulated.</summary>
    Rect SafeArea { get; }
    ScreenOrientation Orientation { get; }
    SystemLanguage Language { get; }
    int ProcessorCount { get; }
    int ProcessorFrequencyMHz { get; }
    int SystemMemoryMB { get; }
    int GraphicsMemoryMB { get; }
    string AppVersion { get; }
    string ProductName { get; }
    string DeviceModel { get; }
    string OperatingSystem { get; }
    bool IsMobilePlatform { get; }
    /// <summary>Writable per-user data folder.</summary>
    string DataPath { get; }
    /// <summary>Read-only folder of the assets shipped with the app.</summary>
    string AssetPath { get; }
}

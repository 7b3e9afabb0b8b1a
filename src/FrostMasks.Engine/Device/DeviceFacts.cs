/*
 * Holds the machine and window facts behind IDeviceInfo as settable properties with desktop
 * defaults. SafeArea and Orientation are computed from the current screen size on each read, so
 * they follow a resize.
 */
namespace FrostMasks.Engine.Device;

/// <summary>Settable device facts: the host fills them in, tests set what a case needs.</summary>
public sealed class DeviceFacts : IDeviceInfo
{
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;
    /// <summary>
    /// Null means the whole window; a set value stays as given when the window size changes.
    /// </summary>
    public Rect? SafeAreaOverride { get; set; }
    public Rect SafeArea => SafeAreaOverride ?? new Rect(0, 0, ScreenWidth, ScreenHeight);
    /// <summary>
    /// A square window counts as portrait, as does the default 540 by 960; the other two
    /// orientations are not reported here.
    /// </summary>
    public ScreenOrientation Orientation => ScreenWidth > ScreenHeight ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
    public SystemLanguage Language { get; set; } = SystemLanguage.English;
    public int ProcessorCount { get; set; } = Environment.ProcessorCount;
    public int ProcessorFrequencyMHz { get; set; } = 2000;
    public int SystemMemoryMB { get; set; } = 4096;
    public int GraphicsMemoryMB { get; set; } = 2048;
    public string AppVersion { get; set; } = "1.0";
    public string ProductName { get; set; } = "Frost Masks";
    public string DeviceModel { get; set; } = "Desktop";
    public string OperatingSystem { get; set; } = Environment.OSVersion.ToString();
    public bool IsMobilePlatform { get; set; }
    public string DataPath { get; set; } = Path.Combine(Path.GetTempPath(), "FrostMasks");
    public string AssetPath { get; set; } = AppContext.BaseDirectory;
}

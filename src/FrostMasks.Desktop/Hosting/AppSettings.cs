using System.Text.Json;
using System.Text.Json.Serialization;
using FrostMasks.Platform.Files;

namespace FrostMasks.Desktop.Hosting;

/// <summary>
/// Every setting of the app: defaults here, overridden by ~/.config/FrostMasks/settings.json, then by
/// the command line. Unknown keys in the file are ignored; a malformed file is reported and skipped.
/// </summary>
public sealed class AppSettings
{
    public int windowWidth { get; set; } = 540;
    public int windowHeight { get; set; } = 960;
    public bool fullscreen { get; set; }
    /// <summary>Language code ("es", "ja", "zh-Hans"); empty = the system's.</summary>
    public string language { get; set; } = "";
    /// <summary>"webcam", "pattern", "file:PATH" or "none".</summary>
    public string cameraSource { get; set; } = "webcam";
    /// <summary>Turns off the emulated gyroscope, so the no-gyroscope path runs.</summary>
    public bool gyroscope { get; set; } = true;
    /// <summary>Height in pixels of a simulated notch at the top of the window; 0 = none.</summary>
    public int simulatedNotchTop { get; set; }
    public string storePageTemplate { get; set; } = "https://play.google.com/store/apps/details?id={id}";
    public string appStorePage { get; set; } = "https://play.google.com/store/apps/details?id=com.nubric.frostmasks";
    public string privacyPolicyUrl { get; set; } = "";
    public string moreAppsUrl { get; set; } = "https://play.google.com/store/apps/developer?id=Nubric";
    /// <summary>The maker's ad and campaign server; empty = start the embedded one on 127.0.0.1.</summary>
    public string adServerUrl { get; set; } = "";
    public string albumName { get; set; } = "Frost Masks";
    public string ffmpegPath { get; set; } = "ffmpeg";
    public string chromiumPath { get; set; } = "";
    public double microphoneTimeoutSeconds { get; set; } = 1.5;
    public string dataFolder { get; set; } = "";

    [JsonIgnore] public string? loadedFrom;
    [JsonIgnore] public string? loadError;
    /// <summary>A value of the file that was not used, and why; the rest of the file still applies.</summary>
    [JsonIgnore] public string? loadWarning;

    public const int MinWindowSide = 200, MaxWindowSide = 8192;

    /// <summary>A window size the app can open: each side 200 to 8192 pixels, as --size accepts.</summary>
    public static bool IsWindowSize(int width, int height) =>
        width is >= MinWindowSide and <= MaxWindowSide && height is >= MinWindowSide and <= MaxWindowSide;

    public static string DefaultPath
    {
        get
        {
            return Path.Combine(new XdgFolders().ConfigHome, "FrostMasks", "settings.json");
        }
    }

    public static AppSettings Load(string path)
    {
        if (!File.Exists(path)) return new AppSettings();
        try
        {
            var s = JsonSerializer.Deserialize<AppSettings>(File.ReadAllText(path), new JsonSerializerOptions
            {
                PropertyNameCaseInsensitive = true,
                ReadCommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            }) ?? new AppSettings();
            s.loadedFrom = path;
            if (!IsWindowSize(s.windowWidth, s.windowHeight))
            {
                var fallback = new AppSettings();
                s.loadWarning = $"settings file {path}: window size {s.windowWidth}x{s.windowHeight} ignored (each side must be {MinWindowSide} to {MaxWindowSide}); using {fallback.windowWidth}x{fallback.windowHeight}";
                (s.windowWidth, s.windowHeight) = (fallback.windowWidth, fallback.windowHeight);
            }
            return s;
        }
        catch (Exception e)
        {
            return new AppSettings { loadError = $"settings file {path} ignored: {e.Message}" };
        }
    }

    public string ResolvedDataFolder()
    {
        if (!string.IsNullOrEmpty(dataFolder)) return dataFolder;
        return Path.Combine(new XdgFolders().DataHome, "FrostMasks");
    }

    public static string LogFolder()
    {
        return Path.Combine(new XdgFolders().StateHome, "FrostMasks", "logs");
    }
}

/*
 * Turns the program's arguments into typed options and lays those that match a setting over the
 * loaded AppSettings. Parse walks the arguments once and gathers problems in errors instead of
 * throwing, so the caller must look there before using the result. ApplyTo then runs after the
 * settings file is loaded, which lets the command line win. Options without a matching setting,
 * such as the script or the time limit, are read by DesktopApp straight from the fields.
 */
namespace FrostMasks.Desktop.Hosting;

/// <summary>The command-line options; each overrides the setting of the same meaning.</summary>
public sealed class CommandLine
{
    public string? script;
    public string? screenshotDir;
    public string? lang;
    public string? photo;
    public string? cameraSource;
    public string? settingsFile;
    public string? dataFolder;
    public string? adServer;
    /// <summary>
    /// Null means the option was not given or was refused, so ApplyTo leaves the setting alone; the
    /// other nullable fields follow the same rule.
    /// </summary>
    public (int w, int h)? size;
    public bool fullscreen;
    public bool adsTestPanel;
    public bool fixedStep;
    public double? maxSeconds;
    public bool help;
    public bool version;
    public bool installDesktopEntry;
    public bool noGyroscope;
    public int? notch;
    /// <summary>
    /// Holds one sentence for each problem found, so the user sees them together; DesktopApp prints
    /// them and exits with code 2.
    /// </summary>
    public readonly List<string> errors = new();

    public const string HelpText = """
Frost Masks — Christmas greetings with your own face.

Usage: FrostMasks [options]

  --help                    show this help and exit
  --version                 print the version and exit
  --install-desktop-entry   add Frost Masks and its icon to your applications menu and exit
  --lang CODE               use this language instead of the system's (en, es, fr, de, it, pt, ja, zh, zh-Hans, zh-Hant)
  --photo PATH              open the face screen with this photo, as if it had been picked
  --camera-source SPEC      webcam | pattern | file:PATH (a video or an image) | none
  --size WxH                window size in pixels (default 540x960)
  --fullscreen              start full screen (F11 toggles)
  --settings FILE           settings file (default ~/.config/FrostMasks/settings.json)
  --data DIR                data folder (default ~/.local/share/FrostMasks)
  --ad-server URL           the maker's ad server; default: an embedded server on 127.0.0.1
  --ads-test-panel          open the ads test panel instead of the app's screens
  --no-gyroscope            report no gyroscope (the emulated one is on by default)
  --notch PIXELS            simulate a notch of this height at the top of the window
  --script FILE             replay a script of timed input events (see README)
  --screenshots DIR         where the script's screenshots go (default ./screenshots)
  --fixed-step              advance exactly 1/30 s per frame (repeatable script runs)
  --max-seconds N           quit after N seconds of app time
""";

    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Moves the loop's own index forward, so the value is not read again as an option. The
            // next argument is taken whatever it looks like; at the end of the list an error is
            // noted and null comes back.
            string? Next()
            {
                if (i + 1 < args.Length) return args[++i];
                c.errors.Add($"option {a} needs a value");
                return null;
            }
            // Names must match exactly, case included. A repeated option overwrites its earlier
            // value, so the last one counts.
            switch (a)
            {
                case "--help": case "-h": c.help = true; break;
                case "--version": c.version = true; break;
                case "--install-desktop-entry": c.installDesktopEntry = true; break;
                case "--lang": c.lang = Next(); break;
                case "--photo": c.photo = Next(); break;
                case "--camera-source": c.cameraSource = Next(); break;
                case "--settings": c.settingsFile = Next(); break;
                case "--data": c.dataFolder = Next(); break;
                case "--ad-server": c.adServer = Next(); break;
                case "--ads-test-panel": c.adsTestPanel = true; break;
                case "--no-gyroscope": c.noGyroscope = true; break;
                case "--fullscreen": c.fullscreen = true; break;
                case "--script": c.script = Next(); break;
                case "--screenshots": c.screenshotDir = Next(); break;
                case "--fixed-step": c.fixedStep = true; break;
                case "--notch":
                    // Zero is accepted and means no notch. When the value is missing, TryParse
                    // fails on null, so this message follows the one from Next.
                    if (int.TryParse(Next(), out var n) && n >= 0) c.notch = n; else c.errors.Add("--notch needs a number of pixels");
                    break;
                case "--max-seconds":
                    // The invariant culture makes 1.5 mean one and a half in every locale, also
                    // where the decimal sign is a comma.
                    if (double.TryParse(Next(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0) c.maxSeconds = s;
                    else c.errors.Add("--max-seconds needs a positive number");
                    break;
                case "--size":
                    var v = Next();
                    // Lower-casing first lets 540X960 pass as well as 540x960. A missing value
                    // leaves parts null, and 540x960x2 gives three parts; both fail the length
                    // test below and end in the error.
                    var parts = v?.ToLowerInvariant().Split('x');
                    if (parts is { Length: 2 } && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && AppSettings.IsWindowSize(w, h))
                        c.size = (w, h);
                    else c.errors.Add("--size needs WIDTHxHEIGHT, each 200 to 8192, for example 540x960");
                    break;
                default: c.errors.Add($"unknown option {a} (see --help)"); break;
            }
        }
        return c;
    }

    /// <summary>
    /// Writes just the options that were given, so call it after AppSettings.Load. The two switches
    /// work in one direction: fullscreen can be turned on and the gyroscope off, but neither can
    /// undo the opposite choice in the file.
    /// </summary>
    public void ApplyTo(AppSettings s)
    {
        if (lang != null) s.language = lang;
        if (cameraSource != null) s.cameraSource = cameraSource;
        if (dataFolder != null) s.dataFolder = dataFolder;
        if (adServer != null) s.adServerUrl = adServer;
        // Needs no range check here, because Parse stores a size only after IsWindowSize has
        // accepted it.
        if (size != null) { s.windowWidth = size.Value.w; s.windowHeight = size.Value.h; }
        if (fullscreen) s.fullscreen = true;
        if (noGyroscope) s.gyroscope = false;
        if (notch != null) s.simulatedNotchTop = notch.Value;
    }
}

/*
 * Starts the app, wires its parts together and closes them again. Main reads the arguments and
 * settings, then sets up the log, data folders, preferences and engine, starts the embedded ad
 * server, registers the services, opens the window and runs the loop. The settings object is
 * shared state: EmbeddedAdServer writes the server's address into it, and the Register methods
 * read it afterwards, so that order must hold. Services find each other through engine.Services
 * and store their files under engine.Device.DataPath. After the loop, the users of shared
 * resources are closed before the resources themselves.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using FrostMasks.App;
using FrostMasks.AdServer.Endpoints;
using FrostMasks.AdServer.Hosting;
using FrostMasks.App.screens;
using FrostMasks.App.stage.recording;
using FrostMasks.Desktop.Scripting;
using FrostMasks.Desktop.Services;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.Logging;
using FrostMasks.Engine.Prefs;
using FrostMasks.App.ads.presentation;
using FrostMasks.Platform.Ads;
using FrostMasks.Platform.Ads.GoogleMobileAds;
using FrostMasks.Platform.Ads.Sandbox;
using FrostMasks.Platform.Ads.VideoAds;
using FrostMasks.Platform.Analytics;
using FrostMasks.Platform.Camera;
using FrostMasks.Platform.Device;
using FrostMasks.Platform.FaceTracking;
using FrostMasks.Platform.Http;
using FrostMasks.Platform.WebView;
using FrostMasks.Platform.Files;
using FrostMasks.Platform.Imaging;
using FrostMasks.Platform.Audio;
using FrostMasks.Platform.Player;
using FrostMasks.Platform.Recording;
using FrostMasks.Platform.Sharing;
using FrostMasks.Platform.Ports;
using FrostMasks.Platform.Logging;
using FrostMasks.Platform.Prefs;
using FrostMasks.Platform.Timing;

namespace FrostMasks.Desktop.Hosting;

/// <summary>The composition root: settings, log, preferences, the engine, the platform services, the window.</summary>
public static class DesktopApp
{
    /// <summary>
    /// Drops the build metadata after the plus sign, so 1.2.0+abc becomes 1.2.0. An assembly
    /// without the attribute reports 1.0.
    /// </summary>
    public static string Version => typeof(DesktopApp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion?.Split('+')[0] ?? "1.0";

    /// <summary>
    /// The result is the process's exit code: 2 for bad arguments or a bad script, 1 for a missing
    /// display, a window that does not open or a failed launcher install, 0 for the options that
    /// print or install and leave, and otherwise what the host's loop returns.
    /// </summary>
    public static int Main(string[] args)
    {
        // Started before any other work, so the host can measure from the beginning of the
        // process's own start-up.
        var sinceStart = Stopwatch.StartNew();
        // A terminal's hang-up or a plain kill closes the app the orderly way, so helper processes and
        // their temporary folders go with it.
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, _ => Environment.Exit(0));
        // Both registrations are held in using variables because disposing one removes its
        // handler; they stay active until Main returns.
        using var hup = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGHUP, _ => Environment.Exit(0));
        var cli = CommandLine.Parse(args);
        // Help and version are answered even when other arguments are wrong, while the install,
        // which writes files, requires a command line without errors.
        if (cli.help) { Console.WriteLine(CommandLine.HelpText); return 0; }
        if (cli.version) { Console.WriteLine("Frost Masks " + Version); return 0; }
        if (cli.installDesktopEntry && cli.errors.Count == 0) return InstallDesktopEntry();
        if (cli.errors.Count > 0)
        {
            foreach (var e in cli.errors) Console.Error.WriteLine("Frost Masks: " + e);
            return 2;
        }

        // Load reports problems in the returned object rather than throwing, since no log exists
        // yet. The command line is applied second so that it overrides the file.
        var settings = AppSettings.Load(cli.settingsFile ?? AppSettings.DefaultPath);
        cli.ApplyTo(settings);

        var utc = new SystemUtcClock();
        var log = new LogHub(utc);
        log.Attach(new StderrLogSink(showDebug: LogDetail.DebugOnTerminal(Environment.GetEnvironmentVariable)));
        RotatingFileLogSink? fileLog = null;
        // The file log is optional. The terminal sink is attached before it, so the warning about
        // a missing log file has somewhere to go.
        try { fileLog = new RotatingFileLogSink(AppSettings.LogFolder()); log.Attach(fileLog); }
        catch (Exception e) { log.Write($"Log file unavailable ({e.Message}); logging to the terminal only"); }
        // The problems that Load kept are written here, the first point at which both sinks can
        // receive them.
        if (settings.loadError != null) log.Error(settings.loadError);
        if (settings.loadWarning != null) log.Error(settings.loadWarning);

        // Read and parsed before the window or any service exists, so a faulty script ends the run
        // with code 2 and nothing to clean up. It stays null when no script was asked for.
        List<ScriptCommand>? script = null;
        if (cli.script != null)
        {
            if (ScriptFileProblem(cli.script) is { } problem) { Console.Error.WriteLine($"Frost Masks: cannot read the script {cli.script}: {problem}"); return 2; }
            try { script = ScriptParser.Parse(File.ReadAllText(cli.script)); }
            catch (ScriptParser.ScriptError e) { Console.Error.WriteLine($"Frost Masks: the script {cli.script} has errors:{Environment.NewLine}{e.Message}"); return 2; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
            { Console.Error.WriteLine($"Frost Masks: cannot read the script {cli.script}: {e.Message}"); return 2; }
        }

        // One of the two variables is enough, X11 or Wayland; the run stops here when both are
        // missing or empty.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("Frost Masks needs a display, and none is set (DISPLAY is empty). Start it with ./run.sh, which runs it under xvfb-run when there is no display, or run: xvfb-run -a FrostMasks");
            return 1;
        }

        var folders = DataFolders.Choose(settings.ResolvedDataFolder(), log);
        // The write folder, which differs from the read folder when the wanted one refuses
        // writing. New files belong here, whereas the preferences below are opened in the read
        // folder so that earlier choices still load.
        var dataFolder = folders.Write;
        // Stored preferences are read where they are; a store that cannot write there keeps changes and retries.
        using var prefs = new SqlitePreferenceStore(Path.Combine(folders.Read, "preferences.db"), log);

        // DataPath gets the write folder, and the Register methods build their own folders from
        // it. Passing the read folder would send their files to a place that may refuse them.
        var device = new DeviceFacts
        {
            Language = ChooseLanguage(settings.language),
            ProcessorCount = Environment.ProcessorCount,
            ProcessorFrequencyMHz = MachineProbe.ProcessorMHz(),
            SystemMemoryMB = MachineProbe.SystemMemoryMB(),
            AppVersion = Version,
            DataPath = dataFolder,
            AssetPath = Path.Combine(AppContext.BaseDirectory, "assets"),
            DeviceModel = Environment.MachineName,
        };
        var engine = new GameEngine(new EngineOptions { Prefs = prefs, Device = device, Log = log, UtcClock = utc });
        var notices = new SystemNotices();
        engine.Services.Register(notices);
        // At most one notice is posted at this point: a read-only data folder takes precedence
        // over preferences that cannot be saved.
        if (folders.ReadOnly) notices.Post(SystemNotice.DataFolderReadOnly);
        else if (prefs.WritesFailing) notices.Post(SystemNotice.PreferencesNotSaved);
        // Covers write trouble that starts later in the run, which the check above cannot see.
        prefs.WriteTrouble += () => notices.Post(SystemNotice.PreferencesNotSaved);
        engine.Links.StorePageTemplate = settings.storePageTemplate;
        engine.Shell = new DesktopShell(log, engine.Links);
        engine.Input.gyro.present = settings.gyroscope;
        // Ctrl+C in the terminal closes the app the orderly way (the embedded server would otherwise
        // take the signal for itself and leave the app running); a second Ctrl+C ends it at once.
        // Taken before the app's first line, so a Ctrl+C as soon as the terminal shows the app, or while the
        // server and the window come up, closes it the same way.
        bool interrupted = false;
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, ctx =>
        {
            // Returning without setting Cancel leaves the signal's default action in place, and
            // that ends the process. The first signal sets Cancel below and asks the engine to
            // quit, so the loop ends and the clean-up in Main runs.
            if (interrupted) return;
            interrupted = true;
            ctx.Cancel = true;
            log.Write("Ctrl+C: closing");
            engine.Quit();
        });

        log.Write($"Frost Masks {Version}: data {dataFolder}, language {device.Language}, {device.ProcessorCount} cores at {device.ProcessorFrequencyMHz} MHz, {device.SystemMemoryMB} MB");

        // Started synchronously so the window stays on the process's main thread, as some desktops require.
        var (adServer, serverSecret) = EmbeddedAdServer(settings, dataFolder, log).GetAwaiter().GetResult();
        // Must come after EmbeddedAdServer, which fills in settings.adServerUrl and perhaps the
        // privacy address. Registered earlier, the ads and AppConfig would see blank addresses and
        // act as if there were no server.
        RegisterPlatform(engine, settings, cli, log, serverSecret);
        RegisterAnalytics(engine, settings, log, serverSecret);
        FrostMasks.Platform.Recording.RecordingCacheCleaner.RemoveOld(FrostMasks.Platform.Recording.FfmpegVideoRecorder.DefaultRecordingsFolder(),
            FrostMasks.Platform.Recording.RecordingCacheCleaner.DefaultKeep, utc.UtcNow, log.Write);
        // The tracker loads its models on first use, so start-up does not pay for face filters.
        engine.Services.Register<IFaceTracker>(new MediaPipeFaceTracker(new FaceTrackerOptions { Log = log.Write, EventDispatcher = engine.Dispatcher.Post }));
        // The photo and picture finders share one set of still-picture models.
        var faceModels = new FaceModelPool();
        // The pool is passed to both finders but belongs to Main, which disposes it after them.
        engine.Services.Register<IPhotoFaceFinder>(new PhotoFaceFinder(new PhotoFaceFinderOptions { Log = log.Write }, faceModels));
        engine.Services.Register<IFaceLandmarkFinder>(new PictureLandmarkFinder(log: log.Write, models: faceModels));

        // Disposed when Main returns, so after the explicit clean-up that follows the loop.
        using var host = new RaylibHost(engine, device, settings, sinceStart)
        {
            ScreenshotDir = cli.screenshotDir ?? "screenshots",
            FixedStep = cli.fixedStep,
            MaxSeconds = cli.maxSeconds,
            Script = script != null ? new ScriptPlayer(script) : null,
        };
        // Opening comes before the first screen is booted, so a window that fails ends the run
        // with code 1 and no screen has started.
        try { host.Open(); }
        catch (Exception e)
        {
            Console.Error.WriteLine("Frost Masks could not open its window: " + e.Message);
            return 1;
        }

        // The screens are registered before First picks one and Boot starts it.
        AppScreens.Register(engine);
        engine.Boot(AppScreens.First(engine));
        // Run returns when the app is closing. What follows is the shutdown, and its order
        // matters.
        var code = host.Run();
        // Get may find nothing, hence the null checks. The trackers and finders are reached
        // through their interfaces, which need a cast to IDisposable. They are closed before the
        // model pool that the two finders share.
        engine.Services.Get<IWebViewHost>()?.Dispose();
        (engine.Services.Get<IFaceTracker>() as IDisposable)?.Dispose();
        (engine.Services.Get<IPhotoFaceFinder>() as IDisposable)?.Dispose();
        (engine.Services.Get<IFaceLandmarkFinder>() as IDisposable)?.Dispose();
        // Waits for a face search still running on a worker: leaving mid-run crashes the process on its way out.
        faceModels.Dispose();
        // Saved before the wait for the server, so the last changes do not depend on how that wait
        // ends.
        prefs.Save();
        // Null when an address was configured or the server did not start. The wait is capped at
        // three seconds, so a server that hangs cannot keep the app from ending.
        adServer?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(3));
        // Closed after the other steps, so messages they write while closing can still reach the
        // file.
        fileLog?.Dispose();
        return code;
    }

    /// <summary>
    /// Fills the engine's service container, so it must run before the first screen boots. One
    /// folder lookup, one codec and one loader are shared by the services that need them. The
    /// microphone's wait for its first sample is held between 0.1 and 30 seconds: a setting of 0
    /// becomes 0.1, and 60 becomes 30.
    /// </summary>
    private static void RegisterPlatform(GameEngine engine, AppSettings settings, CommandLine cli, ILog log, ServerSecret? serverSecret)
    {
        var codec = new SkiaImageCodec();
        // A static property, so it applies to all textures in the process; they use the same codec
        // that is registered as a service below.
        Texture2D.Codec = new EngineTextureCodec(codec);
        var loader = new SkiaImageLoader();
        var folders = new XdgFolders();
        engine.Services.Register<IImageCodec>(codec);
        engine.Services.Register<IImageLoader>(loader);
        engine.Services.Register<ILocalFiles>(new LocalFiles());
        engine.Services.Register<IGalleryBrowser>(PicturesGalleryBrowser.ForUser(folders, loader, log.Write));
        // Kept in a variable because the saved faces, registered next, use the same saver.
        var photoSaver = PhotoFileSaver.ForUser(folders, codec, settings.albumName, log.Write);
        engine.Services.Register<IPhotoSaver>(photoSaver);
        engine.Services.Register<ISavedFaces>(new SavedFaceFolder(Path.Combine(engine.Device.DataPath, "faces"), photoSaver, loader, log: log.Write));
        // A bare name ("ffmpeg") means the one on the PATH; ffprobe is taken from beside a configured ffmpeg.
        var ffmpeg = settings.ffmpegPath.Contains('/') ? settings.ffmpegPath : null;
        engine.Services.Register<ICameraSourceFactory>(new CameraSourceFactory(new VirtualCameraOptions { FfmpegPath = ffmpeg }, log: log.Write));
        // Follows the choice made for ffmpeg: /opt/tools/ffmpeg gives /opt/tools/ffprobe, while a
        // bare name leaves both null.
        var ffprobe = ffmpeg != null ? Path.Combine(Path.GetDirectoryName(ffmpeg) ?? "", "ffprobe") : null;
        // What is registered is a delegate, not a recorder. A recorder records once, so a caller
        // invokes this for each new recording.
        engine.Services.Register<VideoRecorderFactory>(() => new FfmpegVideoRecorder(ffmpeg, log: log.Write, eventDispatcher: engine.Dispatcher.Post));
        // Opened at the mixer's rate: the video's sound has the engine's output sample rate.
        engine.Services.Register<IMicrophone>(new PulseAudioMicrophone(sampleRate: engine.Audio.outputRate,
            firstSampleTimeout: TimeSpan.FromSeconds(Math.Clamp(settings.microphoneTimeoutSeconds, 0.1, 30)), log: log.Write));
        engine.Services.Register<IMoviePlayer>(new FfmpegMoviePlayer(ffmpeg, ffprobe, log: log.Write, eventDispatcher: engine.Dispatcher.Post));
        engine.Services.Register<IGallerySaver>(new FolderGallerySaver(log: log.Write, eventDispatcher: engine.Dispatcher.Post));
        engine.Services.Register<IShareSheet>(new DesktopShareSheet(log: log.Write));
        RegisterAds(engine, settings, log, serverSecret);
        // The values are copied at this moment, after the embedded server has set its address, so
        // a later change to settings would not show up here.
        engine.Services.Register(new AppConfig
        {
            appStorePage = settings.appStorePage,
            privacyPolicyUrl = settings.privacyPolicyUrl,
            moreAppsUrl = settings.moreAppsUrl,
            adServerUrl = settings.adServerUrl,
            albumName = settings.albumName,
            cameraSource = settings.cameraSource,
            startPhoto = cli.photo,
            adsTestPanel = cli.adsTestPanel,
        });
    }

    /// <summary>The ad networks' services: HTTP, locale and device id, the two SDK stand-ins drawn in the window, Chromium web views.</summary>
    private static void RegisterAds(GameEngine engine, AppSettings settings, ILog log, ServerSecret? serverSecret)
    {
        var dataFolder = engine.Device.DataPath;
        var locale = new CultureDeviceLocale();
        var identity = new InstallDeviceIdentity(dataFolder);
        // The secret is null unless the embedded server runs in this process, so a configured
        // server gets none.
        engine.Services.Register<IHttpClient>(new DesktopHttpClient(secret: serverSecret));
        engine.Services.Register<IDeviceLocale>(locale);
        engine.Services.Register<IDeviceIdentity>(identity);
        // These defaults hold when a lookup below fails, so a missing id or country does not stop
        // the ads from being registered.
        string deviceId = "", country = "00";
        try { deviceId = identity.GetDeviceId(); } catch (Exception e) { log.Write("Device id unavailable for the ad SDKs: " + e.Message); }
        // The id identifies the user to the ad networks; it goes to them, never into the log.
        (log as LogHub)?.Conceal(deviceId, "[device id]");
        // The country is passed on in capitals, so es becomes ES; a missing or empty code, or an
        // error, gives 00.
        try { country = locale.CountryCode is { Length: > 0 } c ? c.ToUpperInvariant() : "00"; } catch (Exception) { country = "00"; }
        var presenter = new InWindowAdOverlayPresenter(engine);
        IAdDemandSource demand = Uri.TryCreate(settings.adServerUrl, UriKind.Absolute, out var server)
            ? new SandboxAdDemandClient(server, http: serverSecret?.Client(TimeSpan.FromSeconds(40)))
            : new ScriptedAdDemand();
        // Both ad SDKs below get this one object, so they share the demand, the consent decision
        // and the device id. The demand comes from the ad server when settings hold an absolute
        // address, and otherwise from the scripted source, as when the embedded server failed to
        // start.
        var environment = new AdSdkEnvironment(demand, presenter)
        {
            DeviceCountry = country,
            // One decision for the app's consent popup and the network's form.
            ConsentAskedHere = FrostMasks.App.ads.mediation.InGDPRPopup.isEurope,
            DeviceId = deviceId,
            DataFolder = dataFolder,
            Log = log.Write,
            EventDispatcher = engine.Dispatcher.Post,
        };
        engine.Services.Register(new MobileAds(environment));
        engine.Services.Register(new VideoAds(environment));
        // A blank path is passed as null, so the host is told that nothing was configured instead
        // of getting an empty path.
        engine.Services.Register<IWebViewHost>(new ChromiumWebViewHost(new WebViewHostOptions
        {
            ChromiumPath = string.IsNullOrWhiteSpace(settings.chromiumPath) ? null : settings.chromiumPath,
            AllowedFileRoot = dataFolder,
            Log = log.Write,
            EventDispatcher = engine.Dispatcher.Post,
        }));
    }

    /// <summary>The analytics and social SDK stand-ins: local stores, uploaded to the ad server's intake.</summary>
    private static void RegisterAnalytics(GameEngine engine, AppSettings settings, ILog log, ServerSecret? serverSecret)
    {
        // Null without an embedded server; the SDKs then get no client from here.
        var http = serverSecret?.Client(TimeSpan.FromSeconds(20));
        // The path is resolved against the server's address, so a final slash matters: a base path
        // of /ads/ gives /ads/analytics/events, but /ads gives /analytics/events. Without an
        // absolute address the intake is null.
        Uri? intake = Uri.TryCreate(settings.adServerUrl, UriKind.Absolute, out var server) ? new Uri(server, "analytics/events") : null;
        var folder = Path.Combine(engine.Device.DataPath, "analytics");
        try
        {
            // The two SDKs share the folder, the intake and the client. If this first one throws,
            // the second is not registered either; if the second throws, the first stays in place.
            engine.Services.Register<IAnalyticsSdk>(new AnalyticsSdk(new AnalyticsSdkOptions { DataFolder = folder, IntakeUrl = intake, Http = http, Log = log.Write }));
            engine.Services.Register<ISocialSdk>(new SocialSdk(new SocialSdkOptions { DataFolder = folder, IntakeUrl = intake, Http = http, Log = log.Write }));
        }
        catch (Exception e)
        {
            // Analytics are optional, so the failure is logged and start-up goes on.
            log.Error("Analytics unavailable for this run: " + e.Message);
        }
    }

    /// <summary>
    /// Runs before settings and log exist, so it reports on the console, and its result becomes the
    /// exit code. File and permission errors give 1; other exceptions pass through.
    /// </summary>
    private static int InstallDesktopEntry()
    {
        try
        {
            // The launcher points at the running executable; when the system cannot name it, the
            // path is built from the app's own folder.
            var files = Launcher.DesktopEntry.Install(Environment.ProcessPath ?? Path.Combine(AppContext.BaseDirectory, "FrostMasks"));
            foreach (var f in files) Console.WriteLine("Frost Masks: wrote " + f);
            Console.WriteLine("Frost Masks is in your applications menu (some desktops show it after you log in again).");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Frost Masks: the launcher could not be installed: " + e.Message);
            return 1;
        }
    }

    /// <summary>Starts the maker's server in-process on 127.0.0.1 unless an address is configured. It answers
    /// only this run of the app: every call carries a secret made for the run, and the intake is rationed.</summary>
    private static async Task<(RunningAdServer?, ServerSecret?)> EmbeddedAdServer(AppSettings settings, string dataFolder, ILog log)
    {
        // A configured address means that no server is started and no secret made, so both results
        // are null and callers must allow for that.
        if (!string.IsNullOrWhiteSpace(settings.adServerUrl)) return (null, null);
        try
        {
            // The same secret goes to the server and into the returned ServerSecret, so the app's
            // clients send what the server expects.
            var secret = ClientSecretMiddleware.NewSecret();
            var server = await AdServerHost.StartAsync(0, new AdServerOptions
            {
                IntakeDatabasePath = Path.Combine(dataFolder, "adserver-intake.db"),
                ClientSecret = secret,
                IntakeLimits = new IntakeRateLimit.Limits(),
            });
            // Written back into the shared settings, because the Register methods look for the
            // address there. This happens after a successful start, so a failed one leaves the
            // address blank.
            settings.adServerUrl = server.BaseUrl.ToString();
            // An address from the user's settings is kept; the server's own page fills in just
            // when there is none.
            if (string.IsNullOrEmpty(settings.privacyPolicyUrl)) settings.privacyPolicyUrl = new Uri(server.BaseUrl, "politica-privacidad.html").ToString();
            log.Write("Ad server running at " + settings.adServerUrl);
            return (server, new ServerSecret(server.BaseUrl, ClientSecretMiddleware.HeaderName, secret));
        }
        catch (Exception e)
        {
            // The failure does not stop the app: with the address still blank, RegisterAds picks
            // the scripted demand and analytics gets no intake.
            log.Error("The embedded ad server could not start: " + e.Message + "; ads use their built-in defaults");
            return (null, null);
        }
    }

    /// <summary>Why the script path is no script file, or null; a folder or a pipe is refused before anything waits on it.</summary>
    private static string? ScriptFileProblem(string path) => FileKind.Of(path) switch
    {
        FileKind.Kind.Missing => "there is no such file",
        FileKind.Kind.Folder => "it is a folder, not a script file",
        FileKind.Kind.Other => "it is not a regular file",
        _ => null,
    };

    /// <summary>
    /// Tries the setting, then the environment, then the system culture, and falls back to English,
    /// so the result is never Unknown.
    /// </summary>
    private static SystemLanguage ChooseLanguage(string setting)
    {
        if (!string.IsNullOrWhiteSpace(setting))
        {
            // A code that is not recognised is passed over without an error, and the system's
            // language is used as if nothing had been set.
            var chosen = SystemLanguages.FromCode(setting);
            if (chosen != SystemLanguage.Unknown) return chosen;
        }
        // The first variable that is not empty decides alone. If LC_ALL holds a code that FromCode
        // does not know, LANG is not tried and the culture comes next.
        var env = Environment.GetEnvironmentVariable("LC_ALL") is { Length: > 0 } a ? a
            : Environment.GetEnvironmentVariable("LC_MESSAGES") is { Length: > 0 } m ? m
            : Environment.GetEnvironmentVariable("LANG");
        var lang = SystemLanguages.FromCode(env);
        if (lang == SystemLanguage.Unknown) lang = SystemLanguages.FromCulture(CultureInfo.CurrentUICulture);
        return lang == SystemLanguage.Unknown ? SystemLanguage.English : lang;
    }
}

/*
 * Builds a complete ad set-up for one adapter and drives it by hand. The constructor clears the
 * static state, registers the services, boots a scene that wires the controller to the adapter
 * under test and to Otra, and then records the controller's events as strings. Time moves only
 * through Frame, which advances the clock and the engine together; Run, RunUntil and Settle are
 * loops around it. Tests usually call Started first, then act on Adapter or Publi and read Events,
 * Log, Demand or WebViews.
 */
using System.Diagnostics;
using FrostMasks.App.ads.adapters;
using FrostMasks.App.ads.mediation;
using FrostMasks.App.ads.presentation;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.Input;
using FrostMasks.Engine.Logging;
using FrostMasks.Engine.Timing;
using FrostMasks.Platform.Ads;
using FrostMasks.Platform.Ads.GoogleMobileAds;
using FrostMasks.Platform.Ads.Sandbox;
using FrostMasks.Platform.Ads.VideoAds;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.Tests.Adapters;

/// <summary>
/// An engine with the controller, one adapter under test, and a recording network after it in every
/// waterfall ("Admob-Otra"...). The SDK stand-ins get scripted demand and a headless presenter; their
/// callbacks come on worker threads, so waits run frames until a condition holds.
/// </summary>
public sealed class AdapterRig
{
    public static readonly DateTime Start = new(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc);

    public readonly GameEngine Engine;
    public readonly ManualUtcClock Clock = new(Start);
    public readonly MemoryLogSink Log = new();
    public readonly ScriptedAdDemand Demand = new();
    public readonly HeadlessAdOverlayPresenter Presenter = new();
    public readonly FakeWebViewHost WebViews = new();
    public readonly DeviceFacts Device;
    public readonly RecordingAdapter Otra;
    public readonly PubliController Publi;
    public readonly InControladorRedParent Adapter;
    public readonly List<string> Events = new();
    /// <summary>
    /// Counted from Events, so the prefix must match the text the reward handler writes in the
    /// constructor.
    /// </summary>
    public int Rewards => Events.Count(e => e.StartsWith("recompensa "));

    /// <summary>
    /// The red argument picks the adapter and also opens the waterfall string. Both callbacks run
    /// inside the scene set-up, before Boot returns, so they can change fields ahead of the first
    /// frame a test runs.
    /// </summary>
    public AdapterRig(string red, int width = 1080, int height = 1920, string deviceId = "abc",
        Action<InControladorRedParent>? configure = null, Action<PubliController>? configurePubli = null,
        bool sdkEventsOnMainThread = false)
    {
        // These statics outlive an engine. Without the reset a new rig would start with the
        // controller, flags and shared ad of the previous one.
        PubliController.publiController = null;
        ControladorIncentivado._Instance = null;
        InAdmobController.interstitial = null;
        InAdmobController.inicializado = false;
        InNuestraController.inicializado = false;
        InNuestraController.esta = null;
        // A folder of its own for each rig, so files written by one test are not found by another.
        var folder = Path.Combine(Path.GetTempPath(), "fm-adapters-" + Guid.NewGuid().ToString("N"));
        Device = new DeviceFacts
        {
            ScreenWidth = width,
            ScreenHeight = height,
            DataPath = Path.Combine(folder, "data"),
            AssetPath = Path.Combine(folder, "assets"),
        };
        Directory.CreateDirectory(Device.DataPath);
        Directory.CreateDirectory(Device.AssetPath);
        Engine = new GameEngine(new EngineOptions { UtcClock = Clock, Device = Device });
        Engine.LogHub.Attach(Log);
        // With a null EventDispatcher the SDK events are not posted to the engine, and a test has
        // to wait for them with RunUntil or Settle.
        var env = new AdSdkEnvironment(Demand, Presenter)
        {
            DeviceId = deviceId,
            Log = s => Engine.Log.Write(s),
            // As the desktop host builds them.
            EventDispatcher = sdkEventsOnMainThread ? Engine.Dispatcher.Post : null,
        };
        Engine.Services.Register(new MobileAds(env));
        Engine.Services.Register(new VideoAds(env));
        Engine.Services.Register<IDeviceIdentity>(new FixedDeviceIdentity(deviceId));
        Engine.Services.Register<IWebViewHost>(WebViews);
        Engine.Services.Register<ILocalFiles>(new FrostMasks.Platform.Files.LocalFiles());

        // Readonly fields cannot be assigned inside a lambda, so the scene callback fills these
        // locals and the constructor copies them after Boot.
        InControladorRedParent? adapter = null;
        RecordingAdapter? otra = null;
        PubliController? publi = null;
        Engine.Scenes.Register("0_Startup", e =>
        {
            var go = e.CreateObject("PubliController");
            publi = go.AddComponent<PubliController>();
            // For example "Admob-Otra": when the adapter under test cannot serve, the recording
            // network is next in line.
            var order = red + "-Otra";
            publi.ordenPorDefectoBanners = new[] { order };
            publi.ordenPorDefectoInters = new[] { order, order, order };
            publi.ordenPorDefectoIncentivados = new[] { order };
            publi.escenasConBanners = "0_Startup";
            publi.tiempoEntreInterstitials = 0;
            go.AddComponent<ControladorIncentivado>();
            GameObject adapterObject;
            // Any name other than Admob or Unity, Nuestra included, builds the house adapter.
            switch (red)
            {
                case "Admob":
                    adapterObject = e.CreateObject("InAdmobController", go.transform);
                    adapter = adapterObject.AddComponent<InAdmobController>();
                    break;
                case "Unity":
                    adapterObject = e.CreateObject("InVideoAdsController", go.transform);
                    adapter = adapterObject.AddComponent<InVideoAdsController>();
                    break;
                default:
                    adapter = HouseAdLayout.Build(e, go.transform);
                    adapterObject = adapter.gameObject;
                    break;
            }
            configure?.Invoke(adapter);
            var otraObject = e.CreateObject("Otra", go.transform);
            otra = otraObject.AddComponent<RecordingAdapter>();
            otra.red = "Otra";
            publi.controladoresRedes = new[] { adapterObject, otraObject };
            // Runs last, so it can replace any of the defaults set above, the adapter list
            // included.
            configurePubli?.Invoke(publi);
        });
        Engine.Scenes.Register("1_Splash", _ => { });
        Engine.Boot("0_Startup");
        Publi = publi!;
        Adapter = adapter!;
        Otra = otra!;
        // Attached after Boot, so anything raised while the scene is being built is not in Events.
        Publi.OnInterstitialOpened += (_, a) => Events.Add("abierto " + a.Red);
        Publi.OnInterstitialClosed += (_, a) => Events.Add("cerrado " + a.Red);
        Publi.OnIncentivadoCargado += (_, a) => Events.Add("cargado " + a.Red);
        Publi.DarRecompensaIncentivado += (_, a) => Events.Add("recompensa " + a.Red);
    }

    /// <summary>Runs frames of <paramref name="step"/> seconds, the wall clock moving with them.</summary>
    public void Run(double seconds, double step = 0.1)
    {
        // The tolerance absorbs rounding: ten steps of 0.1 add up to 0.9999999999999999, and
        // without it Run(1) would run an eleventh frame. A part step is rounded up, so Run(0.25)
        // runs three frames.
        for (double t = 0; t < seconds - 1e-9; t += step) Frame(step);
    }

    public void Frame(double step = 1 / 30.0)
    {
        // The clock moves first, so code in the frame already reads the new time.
        Clock.Advance(TimeSpan.FromSeconds(step));
        Engine.Frame(step);
    }

    /// <summary>Runs short frames until <paramref name="done"/> holds, giving SDK threads real time to answer.</summary>
    public void RunUntil(Func<bool> done, double realSeconds = 10, string? what = null)
    {
        var sw = Stopwatch.StartNew();
        // The condition is tested before the first frame, so one that already holds costs no time.
        // Each turn sleeps about 2 ms but moves the game by 10 ms, so a long wait can pass timers
        // in the game: 10 real seconds may be up to some 50 game seconds.
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > realSeconds) Assert.Fail("timed out waiting for " + (what ?? "the condition"));
            Thread.Sleep(2);
            Frame(0.01);
        }
    }

    /// <summary>Lets worker-thread callbacks already under way arrive, without moving time much.</summary>
    public void Settle(double realSeconds = 0.3)
    {
        // With the default, at most about 60 frames of 1 ms run, so the game clock moves by no
        // more than roughly 0.06 s.
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < realSeconds)
        {
            Thread.Sleep(5);
            Frame(0.001);
        }
    }

    /// <summary>Lets the controller read its (absent) configuration and start the adapters.</summary>
    public AdapterRig Started()
    {
        // Seven frames of 0.1 s pass the opening delay; the wait after them covers whatever is
        // still under way.
        Run(0.7);
        RunUntil(() => Publi.inicializado, what: "the controller's first configuration pass");
        return this;
    }

    public bool Logged(string fragment) => Log.Contains(fragment);

    /// <summary>
    /// Gives the position of the first matching line, for checks of order. A missing line gives -1,
    /// which compares as earlier than every real one, so rule that out first.
    /// </summary>
    public int LogIndex(string fragment)
    {
        var lines = Log.Lines;
        for (int i = 0; i < lines.Count; i++) if (lines[i].Contains(fragment, StringComparison.Ordinal)) return i;
        return -1;
    }

    public IEnumerable<AdDemandRequest> RequestsOf(string format) => Demand.Requests.Where(r => r.Format == format);

    public void PressBack()
    {
        // The key is added to the raw input before the frame, so that this frame is the one that
        // reads it.
        Engine.RawInput.keysPressed.Add(KeyCode.Escape);
        Frame();
    }
}

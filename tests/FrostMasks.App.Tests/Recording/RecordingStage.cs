using System.Diagnostics;
using FrostMasks.App.screens;
using FrostMasks.App.shell;
using FrostMasks.App.stage;
using FrostMasks.App.stage.recording;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.Logging;
using FrostMasks.Engine.Prefs;
using FrostMasks.Engine.UI;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.Tests.Recording;

/// <summary>
/// The recording parts of the dance stage on a headless engine: a main camera, the bottom bar with the
/// record button (hold to record), the rating dialog object and the panels, run frame by frame in real
/// time so the recorder and the microphone see a real clock.
/// </summary>
public sealed class RecordingStage : IDisposable
{
    public GameEngine Engine { get; }
    public MemoryLogSink Log { get; } = new();
    public MemoryPreferenceStore Prefs { get; }
    public StageRenderer Renderer { get; } = new();
    public ReplayCam Cam { get; private set; } = null!;
    public Camera MainCamera { get; private set; } = null!;
    public Button RecordButton { get; private set; } = null!;
    public GameObject Bar { get; private set; } = null!;
    public GameObject RateUs { get; private set; } = null!;
    public LongPressForButton Hold => RecordButton.GetComponent<LongPressForButton>()!;

    public RecordingStage(int screenWidth = 1080, int screenHeight = 1920, Action<GameEngine>? services = null, Action<IPreferenceStore>? prefs = null)
    {
        Prefs = new MemoryPreferenceStore();
        prefs?.Invoke(Prefs);
        var log = new LogHub();
        log.Attach(Log);
        var device = new DeviceFacts { ScreenWidth = screenWidth, ScreenHeight = screenHeight, Language = SystemLanguage.English, AppVersion = "1.0.2" };
        Engine = new GameEngine(new EngineOptions { Prefs = Prefs, Device = device, Log = log });
        Engine.Renderer = Renderer;
        Engine.Services.Register<ILocalFiles>(new FrostMasks.Platform.Files.LocalFiles());
        services?.Invoke(Engine);
        Engine.Scenes.Register("MainScene", Build);
        Engine.Boot("MainScene");
        Frame();
    }

    private void Build(GameEngine e)
    {
        var camGo = e.CreateObject("Main Camera");
        camGo.tag = "MainCamera";
        MainCamera = camGo.AddComponent<Camera>();
        // A second camera that must never reach the video.
        e.CreateObject("UI Camera").AddComponent<Camera>().depth = 5;

        var canvas = UiKit.Canvas(e);
        var safe = UiKit.Node(canvas.transform, "SafeArea");
        var bar = UiKit.Panel(safe, "Botones", Color.black);
        Bar = bar.gameObject;
        RecordButton = UiKit.IconButton(bar.transform, "RecordButton", "", Color.red, null, 160);
        RecordButton.gameObject.AddComponent<LongPressForButton>();
        var rate = UiKit.Panel(safe, "RateUs", Color.white);
        rate.gameObject.SetActive(false);
        RateUs = rate.gameObject;
        var stage = e.CreateObject("Stage");
        Cam = RecordingPanels.Build(stage, safe, RecordButton, new GameObject?[] { Bar }, RateUs, FrostMasks.Engine.Device.SystemLanguage.English);
    }

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private TimeSpan last;

    /// <summary>One frame of the real time since the last one.</summary>
    public void Frame()
    {
        var now = clock.Elapsed;
        var dt = Math.Max(0.001, (now - last).TotalSeconds);
        last = now;
        Engine.Frame(dt);
        // As the host does without a sound device: the mixer runs with the frames.
        Engine.Audio.Advance((float)dt);
    }

    /// <summary>Plays a looping tone as the stage's music.</summary>
    public void PlayMusic(double hz, float amplitude = 0.5f)
    {
        int rate = Engine.Audio.outputRate;
        var samples = new float[rate * 2];
        for (int i = 0; i < rate; i++) samples[2 * i] = samples[2 * i + 1] = amplitude * MathF.Sin((float)(2 * Math.PI * hz * i / rate));
        PlayMusic(new FrostMasks.Engine.Audio.AudioClip("tone", samples, 2, rate));
    }

    /// <summary>Plays <paramref name="clip"/> looping as the stage's music.</summary>
    public FrostMasks.Engine.Audio.AudioSource PlayMusic(FrostMasks.Engine.Audio.AudioClip clip)
    {
        var source = Engine.CreateObject("Music").AddComponent<FrostMasks.Engine.Audio.AudioSource>();
        source.clip = clip;
        source.loop = true;
        source.Play();
        return source;
    }

    /// <summary>Runs frames at about 60 per second for <paramref name="seconds"/>, calling <paramref name="each"/> before every frame.</summary>
    public void Run(double seconds, Action<double>? each = null)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            each?.Invoke(sw.Elapsed.TotalSeconds);
            Frame();
            Thread.Sleep(15);
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; false when <paramref name="timeoutSeconds"/> pass first.</summary>
    public bool RunUntil(Func<bool> done, double timeoutSeconds = 15)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > timeoutSeconds) return false;
            Frame();
            Thread.Sleep(15);
        }
        return true;
    }

    /// <summary>Presses the record button, holds it for <paramref name="seconds"/> of frames and lets go.</summary>
    public void HoldRecord(double seconds, Action<double>? each = null)
    {
        Hold.OnPointerDown(new PointerEventData());
        Run(seconds, each);
        Hold.OnPointerUp(new PointerEventData());
        Frame();
    }

    public string? Toast => Cam.toast?.txt is { enabled: true } t ? t.text : null;

    public int Count(string fragment) => Log.Lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        Engine.DestroyImmediate(Cam.gameObject);
    }
}

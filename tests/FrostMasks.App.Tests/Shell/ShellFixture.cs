using FrostMasks.App.ads.mediation;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.Logging;
using FrostMasks.Engine.Prefs;
using FrostMasks.Engine.Timing;

namespace FrostMasks.App.Tests.Shell;

/// <summary>A headless engine for shell components: fake clock, recorded preference writes, memory log.</summary>
public sealed class ShellFixture : IDisposable
{
    public readonly GameEngine Engine;
    public readonly JournalingStore Prefs = new();
    public readonly DeviceFacts Device = new();
    public readonly MemoryLogSink Log = new();
    public readonly RecordingShell Shell = new();
    public readonly ManualUtcClock Utc = new(new DateTime(2026, 12, 24, 18, 0, 0));
    public readonly List<string> Loaded = new();

    public ShellFixture()
    {
        var hub = new LogHub();
        hub.Attach(Log);
        Engine = new GameEngine(new EngineOptions { Prefs = Prefs, Device = Device, Log = hub, Shell = Shell, UtcClock = Utc });
        Engine.Services.Register<FrostMasks.Platform.Ports.ILocalFiles>(new FrostMasks.Platform.Files.LocalFiles());
        Engine.Scenes.sceneLoaded += Loaded.Add;
    }

    /// <summary>Registers a screen that builds nothing, for the screens a test only expects to be loaded.</summary>
    public void EmptyScreen(string name) => Engine.Scenes.Register(name, _ => { });

    public void Frames(int n, double dt)
    {
        for (int i = 0; i < n; i++)
        {
            Engine.Frame(dt);
            Utc.Advance(TimeSpan.FromSeconds(dt));
        }
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool FramesUntil(Func<bool> done, double dt, double maxSeconds)
    {
        for (double t = 0; t < maxSeconds; t += dt)
        {
            if (done()) return true;
            Frames(1, dt);
        }
        return done();
    }

    public float Time => Engine.Time.time;

    public void Dispose()
    {
        // The controller is a process-wide single instance; the next test must not find this one.
        if (PubliController.Instance is { } p && p.Game == Engine) Engine.DestroyImmediate(p.gameObject);
        if (FrostMasks.App.analytics.MyAnalytic.instance is { } a && a.Game == Engine) Engine.DestroyImmediate(a.gameObject);
    }
}

/// <summary>A memory store that records every write and flush in order.</summary>
public sealed class JournalingStore : IPreferenceStore
{
    private readonly MemoryPreferenceStore inner = new();
    public readonly List<string> Journal = new();

    public int Saves => Journal.Count(j => j == "save");

    public int GetInt(string key, int defaultValue) => inner.GetInt(key, defaultValue);
    public void SetInt(string key, int value) { Journal.Add($"{key}={value}"); inner.SetInt(key, value); }
    public string GetString(string key, string defaultValue) => inner.GetString(key, defaultValue);
    public void SetString(string key, string value) { Journal.Add($"{key}=\"{value}\""); inner.SetString(key, value); }
    public bool HasKey(string key) => inner.HasKey(key);
    public void DeleteKey(string key) { Journal.Add("delete " + key); inner.DeleteKey(key); }
    public void Save() { Journal.Add("save"); inner.Save(); }
}

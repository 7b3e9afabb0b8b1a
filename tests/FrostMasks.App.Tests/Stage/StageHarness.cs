using System.Numerics;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.Logging;
using FrostMasks.Engine.Prefs;

namespace FrostMasks.App.Tests.Stage;

/// <summary>An engine on a fake clock with in-memory preferences, settable device facts and a captured log.</summary>
public sealed class StageHarness
{
    public readonly GameEngine e;
    public readonly DeviceFacts device;
    public readonly MemoryPreferenceStore prefs = new();
    public readonly MemoryLogSink log = new();
    public readonly RecordingShell shell = new();

    public StageHarness(int width = 540, int height = 960, SystemLanguage language = SystemLanguage.English, Action<GameEngine>? build = null)
    {
        device = new DeviceFacts { ScreenWidth = width, ScreenHeight = height, Language = language, DataPath = Path.Combine(Path.GetTempPath(), "fm-stage-" + Guid.NewGuid().ToString("N")) };
        var hub = new LogHub();
        hub.Attach(log);
        e = new GameEngine(new EngineOptions { Prefs = prefs, Device = device, Log = hub, Shell = shell });
        e.Scenes.Register("T", en => build?.Invoke(en));
        e.Boot("T");
    }

    /// <summary>Runs frames of the given length until the seconds have passed.</summary>
    public void Run(double seconds, double frame = 1 / 60.0)
    {
        int n = (int)Math.Round(seconds / frame);
        for (int i = 0; i < n; i++) e.Frame(frame);
    }

    public void Frame(double seconds = 1 / 60.0) => e.Frame(seconds);

    /// <summary>The primary pointer at a point (origin bottom-left), pressed or not, for one frame.</summary>
    public void Pointer(Vector2 at, bool down, double frame = 1 / 60.0)
    {
        e.RawInput.mousePosition = at;
        e.RawInput.leftButton = down;
        e.Frame(frame);
    }
}

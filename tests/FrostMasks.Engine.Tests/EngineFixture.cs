using FrostMasks.Engine.Core;
using FrostMasks.Engine.Logging;

namespace FrostMasks.Engine.Tests;

/// <summary>An engine on a fake clock with a memory log and a shared journal that test components write to.</summary>
public sealed class EngineFixture
{
    public readonly GameEngine Engine;
    public readonly MemoryLogSink Log = new();
    public readonly List<string> Journal = new();

    public EngineFixture()
    {
        var hub = new LogHub();
        hub.Attach(Log);
        Engine = new GameEngine(new EngineOptions { Log = hub });
        Engine.RenderHook = _ => Journal.Add("render");
    }

    /// <summary>Frames of exactly representable length, so clock sums are exact.</summary>
    public const double Dt = 0.125;

    public void Frames(int n, double dt = Dt)
    {
        for (int i = 0; i < n; i++) Engine.Frame(dt);
    }

    public GameObject Object(string name = "obj") => Engine.CreateObject(name);

    public int Frame => Engine.Time.frameCount;

    public Device.DeviceFacts Device() => (Device.DeviceFacts)Engine.Device;
}

/// <summary>Writes every hook it receives to the journal as "name.Hook".</summary>
public class HookRecorder : Component
{
    public List<string> journal = null!;
    public string label = "c";

    private void Note(string hook) => journal?.Add($"{label}.{hook}");

    public override void Awake() => Note("Awake");
    public override void OnEnable() => Note("OnEnable");
    public override void Start() => Note("Start");
    public override void Update() => Note("Update");
    public override void LateUpdate() => Note("LateUpdate");
    public override void OnDisable() => Note("OnDisable");
    public override void OnDestroy() => Note("OnDestroy");
}

/// <summary>A component with no hooks, to own routines.</summary>
public sealed class RoutineOwner : Component
{
}

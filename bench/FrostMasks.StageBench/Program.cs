using System.Diagnostics;
using FrostMasks.App.content.characters;
using FrostMasks.App.screens;
using FrostMasks.App.stage;
using FrostMasks.Desktop.Hosting;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.Logging;
using FrostMasks.Engine.Prefs;

// Frame time of the dance stage in a real window: the North Pole workshop with six characters
// dancing, the snow at 2000 flakes and the greeting, against the same stage with the dancers,
// the snow and the greeting hidden (background and controls only), measured in the same run.

int width = 720, height = 1280, warmup = 120, frames = 600;
foreach (var a in args)
{
    if (a.StartsWith("--frames=")) frames = int.Parse(a[9..]);
    if (a.StartsWith("--size=")) { var p = a[7..].Split('x'); width = int.Parse(p[0]); height = int.Parse(p[1]); }
}
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("StageBench needs a display: run it under xvfb-run -a -s \"-screen 0 1920x1400x24\"");
    return 2;
}

var log = new LogHub();
var device = new DeviceFacts { ScreenWidth = width, ScreenHeight = height, DataPath = Path.Combine(Path.GetTempPath(), "fm-stagebench") };
var prefs = new MemoryPreferenceStore();
prefs.SetInt("Personaje", 1);
prefs.SetString("MessageGreeting", "Merry Christmas and happy new year!");
var engine = new GameEngine(new EngineOptions { Prefs = prefs, Device = device, Log = log });
var settings = new AppSettings { windowWidth = width, windowHeight = height };
using var host = new RaylibHost(engine, device, settings, Stopwatch.StartNew());
host.Open();
engine.Scenes.Register("MainScene", e => DanceStageScreen.Build(e, FrostMasks.App.screens.UiKit.Canvas(e, "MainCanvas").transform));
engine.Boot("MainScene");

// Let the stage open, then pick the workshop and wait for its dancers and the carol.
void RunFrames(int n) { for (int i = 0; i < n; i++) engine.Frame(1 / 60.0); }
RunFrames(100);
engine.FindObjectOfType<FondosController>()!.CambiarFondo(3);
RunFrames(60);

int dancers = engine.FindObjectsOfType<CharacterRig>().Count();
var snow = engine.FindObjectOfType<ParticleEmitter>()!;
RunFrames(warmup);
Console.WriteLine($"stage {width}x{height}: {dancers} characters dancing, {snow.aliveCount} snowflakes, greeting \"{engine.FindObjectOfType<TextMesh3D>()!.text}\"");

double[] Measure()
{
    var times = new double[frames];
    var sw = new Stopwatch();
    for (int i = 0; i < frames; i++)
    {
        sw.Restart();
        engine.Frame(1 / 60.0);
        times[i] = sw.Elapsed.TotalMilliseconds;
    }
    Array.Sort(times);
    return times;
}

var full = Measure();

// Where the time goes: the same full stage with drawing switched off.
var draw = engine.RenderHook;
engine.RenderHook = null;
var logic = Measure();
engine.RenderHook = draw;

var rigs = engine.FindObjectsOfType<CharacterRig>().ToList();
var greeting = engine.FindObjectOfType<TextMesh3D>()!.gameObject;
double[] With(bool dancersOn, bool snowOn, bool greetingOn)
{
    foreach (var rig in rigs) rig.gameObject.SetActive(dancersOn);
    snow.gameObject.SetActive(snowOn);
    greeting.SetActive(greetingOn);
    RunFrames(warmup);
    return Measure();
}
var noSnow = With(true, false, true);
var noDancers = With(false, true, true);
var leadOnly = With(false, false, false);
rigs[0].gameObject.SetActive(true);
RunFrames(warmup);
leadOnly = Measure();
// The peer: the same window and stage with the dancers, snow and greeting hidden.
var peer = With(false, false, false);

// Attribution only: the empty stage without its controls (the painted background alone).
var canvasGo = engine.Find("MainCanvas")!;
canvasGo.SetActive(false);
RunFrames(warmup);
var backgroundOnly = Measure();
canvasGo.SetActive(true);

double Median(double[] t) => t[t.Length / 2];
double P95(double[] t) => t[(int)(t.Length * 0.95)];
Console.WriteLine($"full stage   median {Median(full):F2} ms  p95 {P95(full):F2} ms");
Console.WriteLine($"  of which components and engine (no drawing) median {Median(logic):F2} ms");
Console.WriteLine($"  without the snow median {Median(noSnow):F2} ms; without the dancers median {Median(noDancers):F2} ms");
Console.WriteLine($"  one dancer alone median {Median(leadOnly):F2} ms");
Console.WriteLine($"empty stage  median {Median(peer):F2} ms  p95 {P95(peer):F2} ms");
Console.WriteLine($"  of which the painted background alone (controls hidden) median {Median(backgroundOnly):F2} ms");
Console.WriteLine($"ratio full / empty (median) {Median(full) / Median(peer):F2}");
Console.WriteLine($"goal: full-stage median <= 16.7 ms: {(Median(full) <= 16.7 ? "met" : "NOT met")}");
return 0;

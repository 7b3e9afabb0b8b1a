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
using FrostMasks.Platform.Imaging;
using FrostMasks.StageBench;

// Frame time and CPU of the dance stage in a real window: the North Pole workshop with six characters
// dancing, the snow at 2000 flakes and the greeting, against the same stage with the dancers, the snow
// and the greeting hidden (background and controls only). The scenes take turns in short blocks over
// several rounds, so a change in the machine's load touches all of them alike and the ratios hold.
//
//   --frames=N        measured frames per scene, spread over the rounds (600)
//   --rounds=N        rounds of the scenes (6)
//   --size=WxH        window size (720x1280)
//   --cpu-seconds=S   seconds of the full stage shown at 30 fps to measure its CPU (10; 0 skips)
//   --smoke           every scene briefly and one second at 30 fps, to show the bench runs (figures mean nothing)
//   --screenshots DIR save a picture of each scene, after the same frames in every run
//   --only=TEXT       measure only the scenes whose names contain TEXT (for profiling one of them)
//   --face=FILE       every dancer wears this face picture (a captured face, PNG or JPEG) and, when its
//                     landmarks are found, sings and blinks; without it the dancers wear their painted faces
//   --engine-only=N   no window: build the stage, warm it up, run N frames without drawing and exit
//                     (for counting instructions under callgrind; see stage-instructions.sh)
//   --allocations     the types sampled most in the allocations of the full stage's frames (or of --engine-only)

int width = 720, height = 1280, frames = 600, rounds = 6, engineOnly = -1;
double cpuSeconds = 10;
string? shotDir = null, only = null, facePicture = null;
bool allocations = false;
for (int i = 0; i < args.Length; i++)
{
    var a = args[i];
    if (a == "--smoke") (frames, rounds, cpuSeconds) = (10, 1, 1);
    else if (a.StartsWith("--frames=")) frames = int.Parse(a[9..]);
    else if (a.StartsWith("--rounds=")) rounds = Math.Max(1, int.Parse(a[9..]));
    else if (a.StartsWith("--size=")) { var p = a[7..].Split('x'); width = int.Parse(p[0]); height = int.Parse(p[1]); }
    else if (a.StartsWith("--cpu-seconds=")) cpuSeconds = double.Parse(a[14..], System.Globalization.CultureInfo.InvariantCulture);
    else if (a.StartsWith("--engine-only=")) engineOnly = int.Parse(a[14..]);
    else if (a == "--screenshots" && i + 1 < args.Length) shotDir = args[++i];
    else if (a.StartsWith("--only=")) only = a[7..];
    else if (a.StartsWith("--face=")) facePicture = a[7..];
    else if (a == "--allocations") allocations = true;
}

FrostMasks.Engine.Texture2D.Codec = new EngineTextureCodec(new SkiaImageCodec());
if (engineOnly >= 0) return EngineOnly(engineOnly, facePicture, allocations);

if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("StageBench needs a display: run it under xvfb-run -a -s \"-screen 0 1920x1400x24\"");
    return 2;
}

Console.WriteLine("before: " + MachineLoad.LoadAverage());
var engine = NewStage(width, height);
using var host = new RaylibHost(engine, (DeviceFacts)engine.Device, new AppSettings { windowWidth = width, windowHeight = height }, Stopwatch.StartNew());
host.Open();
OpenWorkshop(engine, facePicture);

var stage = new StageParts(engine);
Console.WriteLine($"stage {width}x{height}: {stage.rigs.Count} characters dancing, {stage.snow.aliveCount} snowflakes, greeting \"{stage.greeting.GetComponent<TextMesh3D>()!.text}\"");
int Triangles(IEnumerable<CharacterRig> rigs) => rigs.SelectMany(r => r.GetComponentsInChildren<MeshRenderer>()).Sum(m => (m.mesh?.triangles.Length ?? 0) / 3);
Console.WriteLine($"triangles: lead {Triangles(stage.rigs.Take(1))}, backing dancers {Triangles(stage.rigs.Skip(1))}");
Console.WriteLine($"software GL threads: {LlvmpipeThreads()} (LP_NUM_THREADS {Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "not set: one per core"})");

var scenes = new List<Scene>
{
    new("full stage", Dancers: 6, Snow: true, Greeting: true),
    new("no snow", Dancers: 6, Snow: false, Greeting: true),
    new("no dancers", Dancers: 0, Snow: true, Greeting: true),
    new("lead dancer alone", Dancers: 1, Snow: false, Greeting: false),
    new("empty stage", Dancers: 0, Snow: false, Greeting: false),
    new("background alone (no controls)", Dancers: 0, Snow: false, Greeting: false, Controls: false),
    new("window only (nothing drawn)", Dancers: 0, Snow: false, Greeting: false, Controls: false, Background: false),
    new("full stage, not drawn", Dancers: 6, Snow: true, Greeting: true, Draw: false),
};
const string Peer = "empty stage";
// A frame may allocate a little now and then (a log line, a grown list); at 30 fps this is under 30 KB a second.
const double NearZeroBytes = 1024;
var fullScene = scenes[0];
if (only != null) scenes.RemoveAll(s => !s.Name.Contains(only) && s.Name != Peer);
if (shotDir != null)
{
    // Pictures first, after the same frames in every run whatever is measured, so runs can be compared pixel by pixel.
    foreach (var scene in scenes.Where(s => s.Draw))
    {
        stage.Show(scene);
        stage.RunFrames(20);
        SaveScreenshot(engine, shotDir, scene.Name);
    }
}
var wall = scenes.ToDictionary(s => s.Name, _ => new List<double>());
var cpu = scenes.ToDictionary(s => s.Name, _ => new List<double>());
var allocated = scenes.ToDictionary(s => s.Name, _ => new List<double>());
int perBlock = Math.Max(10, frames / rounds);
var self = Process.GetCurrentProcess();
int fullCollectionsBefore = GC.CollectionCount(2);
using var fullSampler = allocations ? new AllocationSampler() : null;

for (int round = 0; round < rounds; round++)
    foreach (var scene in scenes)
    {
        stage.Show(scene);
        // The first frames after a change upload and cache what changed; they are not the steady cost.
        stage.RunFrames(20);
        self.Refresh();
        var cpuBefore = self.TotalProcessorTime;
        if (scene == fullScene) fullSampler?.Start();
        long bytesBefore = GC.GetTotalAllocatedBytes(precise: true);
        var sw = new Stopwatch();
        for (int i = 0; i < perBlock; i++)
        {
            sw.Restart();
            engine.Frame(1 / 60.0);
            wall[scene.Name].Add(sw.Elapsed.TotalMilliseconds);
        }
        allocated[scene.Name].Add((GC.GetTotalAllocatedBytes(precise: true) - bytesBefore) / (double)perBlock);
        fullSampler?.Stop();
        self.Refresh();
        cpu[scene.Name].Add((self.TotalProcessorTime - cpuBefore).TotalMilliseconds / perBlock);
    }

static double Median(List<double> v) { var s = v.OrderBy(x => x).ToList(); return s[s.Count / 2]; }
static double P95(List<double> v) { var s = v.OrderBy(x => x).ToList(); return s[(int)(s.Count * 0.95)]; }

Console.WriteLine($"{perBlock} frames per scene per round, {rounds} rounds, scenes interleaved; CPU is the whole process (all GL threads) per frame");
Console.WriteLine($"{"scene",-32} {"median",8} {"p95",8} {"CPU/frame",10} {"÷ empty",8} {"bytes/frame",12}");
double peerMedian = Median(wall[Peer]);
foreach (var s in scenes)
    Console.WriteLine($"{s.Name,-32} {Median(wall[s.Name]),6:F2}ms {P95(wall[s.Name]),6:F2}ms {Median(cpu[s.Name]),8:F2}ms {Median(wall[s.Name]) / peerMedian,8:F2} {Median(allocated[s.Name]),12:F0}");

if (wall.ContainsKey(fullScene.Name))
{
    double fullMedian = Median(wall[fullScene.Name]), fullP95 = P95(wall[fullScene.Name]);
    Console.WriteLine($"goal full stage median <= 12 ms: {(fullMedian <= 12 ? "met" : "NOT met")} ({fullMedian:F2}); p95 <= 16.7 ms: {(fullP95 <= 16.7 ? "met" : "NOT met")} ({fullP95:F2})");
    // Bytes every thread allocated (the rasterizer's own threads are native and allocate nothing here).
    double fullBytes = Median(allocated[fullScene.Name]);
    Console.WriteLine($"managed bytes allocated per frame, full stage: {fullBytes:F0} (max of the rounds {allocated[fullScene.Name].Max():F0})");
    if (fullSampler != null) foreach (var (type, n) in fullSampler.Top(25)) Console.WriteLine($"  {n,6} samples  {type}");
    Console.WriteLine($"goal managed bytes per frame near zero (<= {NearZeroBytes} B): {(fullBytes <= NearZeroBytes ? "met" : "NOT met")}");
}

if (cpuSeconds > 0)
{
    // What showing the stage costs a user: the window's own 30 fps schedule, the whole process and the X server.
    stage.Show(fullScene);
    stage.RunFrames(20);
    var xserver = MachineLoad.XServer(Environment.GetEnvironmentVariable("DISPLAY"));
    double? xBefore = xserver is { } xp ? MachineLoad.CpuSeconds(xp) : null;
    self.Refresh();
    var before = self.TotalProcessorTime;
    long shownBytesBefore = GC.GetTotalAllocatedBytes(precise: true);
    int shownFullBefore = GC.CollectionCount(2);
    var schedule = new FrameSchedule();
    var clock = Stopwatch.StartNew();
    int shown = 0;
    while (clock.Elapsed.TotalSeconds < cpuSeconds) { schedule.Wait(30); engine.Frame(1 / 30.0); shown++; }
    double seconds = clock.Elapsed.TotalSeconds;
    long shownBytes = GC.GetTotalAllocatedBytes(precise: true) - shownBytesBefore;
    self.Refresh();
    double appCores = (self.TotalProcessorTime - before).TotalSeconds / seconds;
    double? xAfter = xserver is { } xp2 ? MachineLoad.CpuSeconds(xp2) : null;
    string xText = xBefore is { } xb && xAfter is { } xa ? $"{(xa - xb) / seconds:F2} cores" : "not found";
    Console.WriteLine($"full stage shown at 30 fps for {seconds:F1} s: {shown / seconds:F1} fps, app {appCores:F2} cores, X server {xText}, {shownBytes / Math.Max(1, shown)} managed bytes a frame, {GC.CollectionCount(2) - shownFullBefore} full collections");
    Console.WriteLine($"goal <= 1 core to show it at 30 fps (app): {(appCores <= 1 ? "met" : "NOT met")}");
}
Console.WriteLine($"full (gen2) collections while measuring: {GC.CollectionCount(2) - fullCollectionsBefore} (goal 0)");
Console.WriteLine($"kept copies used over the run: backdrop in {host.KeptFrames.backdrop} renders, controls in {host.KeptFrames.controls} frames");
Console.WriteLine("after: " + MachineLoad.LoadAverage());
return 0;

static GameEngine NewStage(int width, int height)
{
    var device = new DeviceFacts { ScreenWidth = width, ScreenHeight = height, DataPath = Path.Combine(Path.GetTempPath(), "fm-stagebench") };
    var prefs = new MemoryPreferenceStore();
    prefs.SetInt("Personaje", 1);
    prefs.SetString("MessageGreeting", "Merry Christmas and happy new year!");
    return new GameEngine(new EngineOptions { Prefs = prefs, Device = device, Log = new LogHub() });
}

// Lets the stage open, then picks the workshop and waits for its dancers and the carol.
static void OpenWorkshop(GameEngine engine, string? facePicture)
{
    if (facePicture != null) WearFace(engine, facePicture);
    engine.Scenes.Register("MainScene", e => DanceStageScreen.Build(e, UiKit.Canvas(e, "MainCanvas").transform));
    engine.Boot("MainScene");
    for (int i = 0; i < 100; i++) engine.Frame(1 / 60.0);
    engine.FindObjectOfType<FondosController>()!.CambiarFondo(3);
    for (int i = 0; i < 60; i++) engine.Frame(1 / 60.0);
    // The carols are synthesised on workers while the stage opens; wait for them so no run measures them.
    foreach (var dance in FrostMasks.App.content.dances.Choreographies.ByBackground) FrostMasks.App.content.music.CarolSynth.Clip(dance.carol);
    for (int i = 0; i < 60; i++) engine.Frame(1 / 60.0);
    if (facePicture != null)
    {
        // The landmarks are found on a worker; give them time so every run measures singing faces.
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed.TotalSeconds < 20 && !engine.FindObjectsOfType<FaceWearer>().Any(w => w.Sings)) { engine.Frame(1 / 60.0); Thread.Sleep(5); }
        var worn = engine.FindObjectsOfType<FaceWearer>().ToList();
        Console.WriteLine($"faces: {worn.Count} worn, {worn.Count(w => w.Sings)} singing ({facePicture})");
    }
}

// A captured face for everybody, as after "Use this face", with the real landmark finder.
static void WearFace(GameEngine engine, string path)
{
    var face = new FrostMasks.Engine.Texture2D(4, 4) { name = Path.GetFileName(path) };
    if (!face.LoadImage(File.ReadAllBytes(path))) throw new InvalidDataException($"{path} is not a picture");
    engine.Services.Register<FrostMasks.Platform.Ports.IFaceLandmarkFinder>(new FrostMasks.Platform.FaceTracking.PictureLandmarkFinder(log: Console.WriteLine));
    engine.Prefs.SetInt(StageFaceDresser.FaceReadyKey, 1);
    MaterialMaster.Ensure(engine).getMaterial().mainTexture = face;
}

// The engine side of a stage frame alone: components, dances, snow, layout; nothing is drawn.
static int EngineOnly(int measured, string? facePicture, bool allocations)
{
    using var sampler = allocations ? new AllocationSampler() : null;
    // The carols first, on this thread, so the stage's own workers find them made and stay idle.
    foreach (var dance in FrostMasks.App.content.dances.Choreographies.ByBackground) FrostMasks.App.content.music.CarolSynth.Clip(dance.carol);
    var engine = NewStage(720, 1280);
    OpenWorkshop(engine, facePicture);
    for (int i = 0; i < 120; i++) engine.Frame(1 / 60.0);
    // A collection now, and a young generation too large to fill in the measured frames (set by the script),
    // so no collection falls among them: a collection's cost depends on where it lands, not on the frames.
    GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    GC.WaitForPendingFinalizers();
    GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    int before = GC.CollectionCount(0);
    sampler?.Start();
    long bytesBefore = GC.GetTotalAllocatedBytes(precise: true);
    for (int i = 0; i < measured; i++) engine.Frame(1 / 60.0);
    long bytes = GC.GetTotalAllocatedBytes(precise: true) - bytesBefore;
    sampler?.Stop();
    if (sampler != null)
    {
        Console.WriteLine($"managed bytes allocated per frame (all threads): {bytes / Math.Max(1, measured)}");
        foreach (var (type, n) in sampler.Top(25)) Console.WriteLine($"  {n,6} samples  {type}");
    }
    if (GC.CollectionCount(0) != before) Console.Error.WriteLine($"warning: {GC.CollectionCount(0) - before} collections during the measured frames; the count is not repeatable");
    var dancers = engine.FindObjectsOfType<CharacterRig>().Count();
    Console.WriteLine($"engine-only stage: {dancers} characters, {120 + measured} frames after warm-up");
    return 0;
}

static int LlvmpipeThreads()
{
    try { return Directory.GetDirectories("/proc/self/task").Count(t => File.ReadAllText(Path.Combine(t, "comm")).StartsWith("llvmpipe")); }
    catch (IOException) { return -1; }
}

static void SaveScreenshot(GameEngine engine, string dir, string name)
{
    int w = engine.Device.ScreenWidth, h = engine.Device.ScreenHeight;
    var png = FrostMasks.Engine.Texture2D.FromPixels(w, h, engine.Renderer!.ReadScreenPixels(0, 0, w, h)).EncodeToPNG();
    Directory.CreateDirectory(dir);
    var safe = new string(name.Select(c => char.IsLetterOrDigit(c) ? c : '-').ToArray());
    File.WriteAllBytes(Path.Combine(dir, safe + ".png"), png);
}

internal sealed record Scene(string Name, int Dancers, bool Snow, bool Greeting, bool Controls = true, bool Background = true, bool Draw = true);

/// <summary>The parts of the open stage that the scenes show or hide.</summary>
internal sealed class StageParts
{
    private readonly GameEngine engine;
    public readonly List<CharacterRig> rigs;
    public readonly ParticleEmitter snow;
    public readonly GameObject greeting;
    private readonly GameObject canvas;
    private readonly GameObject background;
    private readonly Action<GameEngine>? draw;

    public StageParts(GameEngine engine)
    {
        this.engine = engine;
        // The lead first: "one dancer" is the lead.
        rigs = engine.FindObjectsOfType<CharacterRig>().OrderBy(r => r.transform.Parent?.gameObject.name == "Bailarin" ? 0 : 1).ToList();
        snow = engine.FindObjectOfType<ParticleEmitter>()!;
        greeting = engine.FindObjectOfType<TextMesh3D>()!.gameObject;
        canvas = engine.Find("MainCanvas")!;
        background = engine.Find("Fondos")!;
        draw = engine.RenderHook;
    }

    public void Show(Scene s)
    {
        for (int i = 0; i < rigs.Count; i++) rigs[i].gameObject.SetActive(i < s.Dancers);
        snow.gameObject.SetActive(s.Snow);
        greeting.SetActive(s.Greeting);
        canvas.SetActive(s.Controls);
        background.SetActive(s.Background);
        engine.RenderHook = s.Draw ? draw : null;
    }

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) engine.Frame(1 / 60.0);
    }
}

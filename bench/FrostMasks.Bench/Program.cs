// Frame costs of the desktop host at 720 x 1280 under Xvfb (llvmpipe), and the time from launch to
// the first drawn frame. Run from the repository root (see bench/README.md):
//   xvfb-run -a -s "-screen 0 1920x1200x24" dotnet run -c Release --project bench/FrostMasks.Bench
// Absolute times are for reading; the ratios compare peers measured in the same run.
using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using FrostMasks.App.screens;
using FrostMasks.Bench;
using FrostMasks.Desktop.Hosting;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.Logging;
using FrostMasks.Platform.Imaging;

const int Width = 720, Height = 1280;

if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("the bench opens a window: run it under xvfb-run -a (see bench/README.md)");
    return 1;
}

// --screenshots DIR saves the last measured frame of each scene, to check what was drawn.
var shots = Array.IndexOf(args, "--screenshots");
// Stays null when --screenshots is the last argument, and then no pictures are saved.
var shotDir = shots >= 0 && shots + 1 < args.Length ? args[shots + 1] : null;
// --smoke: a few frames of each scene and one launch, to show the bench still runs; its figures mean nothing.
var smoke = args.Contains("--smoke");
var (warmup, measured) = smoke ? (2, 3) : (30, 300);
var frames = MeasureFrames(shotDir, warmup, measured);
var launch = MeasureLaunch(runs: smoke ? 1 : 5);

// The key must equal the scene's name in MeasureFrames. This scene is the divisor of the frame
// rows, so its own ratio prints as 1.00.
var empty = frames["empty frame"];
Console.WriteLine($"{Width} x {Height}, {Environment.ProcessorCount} cores, {measured} frames per scene after {warmup} warm-up frames, scenes interleaved");
Console.WriteLine();
Console.WriteLine("| measured                      | median ms | p95 ms | median / peer |");
Console.WriteLine("|-------------------------------|----------:|-------:|--------------:|");
foreach (var (name, t) in frames)
    Console.WriteLine($"| {name,-29} | {Median(t),9:F2} | {P95(t),6:F2} | {Median(t) / Median(empty),13:F2} |");
Console.WriteLine($"| {"launch to first frame",-29} | {Median(launch.firstFrame),9:F0} | {P95(launch.firstFrame),6:F0} | {Median(launch.firstFrame) / Median(launch.help),13:F2} |");
Console.WriteLine($"| {"launch to exit of --help",-29} | {Median(launch.help),9:F0} | {P95(launch.help),6:F0} | {1.0,13:F2} |");
Console.WriteLine();
Console.WriteLine("Peers: frame rows against the empty frame of the same window; the launch row against starting the same binary with --help.");
return 0;

// Every scene is shown in turn, several rounds, so that drift of the machine touches all of them alike.
static Dictionary<string, List<double>> MeasureFrames(string? shotDir, int warmup, int measured)
{
    Texture2D.Codec = new EngineTextureCodec(new SkiaImageCodec());
    var log = new LogHub();
    var device = new DeviceFacts();
    var engine = new GameEngine(new EngineOptions { Device = device, Log = log });
    engine.Services.Register(new FrostMasks.App.AppConfig());
    var settings = new AppSettings { windowWidth = Width, windowHeight = Height };
    var scenes = new (string name, Action<GameEngine> build)[]
    {
        ("empty frame", _ => { }),
        ("splash", SplashScreen.Build),
        ("40 lit spheres and boxes", LitPrimitives),
        (FilterScene.Name, FilterScene.Build),
    };
    var picture = FilterScene.MakePicture();
    FilterScene.Register(engine, picture);
    // The timer appends to these lists by scene name without creating them, so each scene needs
    // its list before the run. The timer also takes the number of entries as the length of the
    // first round when it saves screenshots.
    var results = scenes.ToDictionary(s => s.name, _ => new List<double>());
    const int rounds = 3;
    // Repeats the whole list of scenes: four scenes in three rounds make twelve visits, with a
    // scene coming back after the other three.
    var order = Enumerable.Range(0, rounds).SelectMany(_ => scenes.Select(s => s.name)).ToList();
    foreach (var (name, build) in scenes) engine.Scenes.Register(name, build);

    using var host = new RaylibHost(engine, device, settings, Stopwatch.StartNew()) { FixedStep = true };
    host.Open();
    var driver = engine.CreateObject("bench");
    // The object carrying the timer has to outlive the scene loads the timer itself asks for, or
    // its place in the order would be lost after the first visit.
    engine.DontDestroyOnLoad(driver);
    // The measured frames are split over the rounds: 300 / 3 gives 100 a visit, while the warm-up
    // of 30 is repeated on every visit. With --smoke it is 3 / 3 = 1, and Math.Max keeps at least
    // one frame if measured falls below the number of rounds.
    var timer = driver.AddComponent(new FrameTimer { order = order, perVisit = Math.Max(1, measured / rounds), warmup = warmup, results = results, screenshotDir = shotDir });
    // Holds the count at the end of the warm-up until four filters are on screen, so frames
    // without them are not measured as this scene.
    timer.readyWhen[FilterScene.Name] = () => FilterScene.Ready(engine);
    engine.Boot(order[0]);
    host.Run();
    (engine.Services.Get<FrostMasks.Platform.Ports.IFaceTracker>() as IDisposable)?.Dispose();
    // Camera and tracker are released after the run has ended, and the picture the camera was made
    // from is deleted last.
    engine.Services.Get<FrostMasks.Platform.Ports.ICameraSource>()?.Dispose();
    File.Delete(picture);
    // Goes to the error stream, so the table on standard output stays as it is; the figures are
    // still returned.
    if (device.ScreenWidth != Width || device.ScreenHeight != Height)
        Console.Error.WriteLine($"note: the window came out {device.ScreenWidth} x {device.ScreenHeight}");
    return results;
}

static void LitPrimitives(GameEngine e)
{
    var cam = e.CreateObject("Main Camera");
    cam.tag = "MainCamera";
    cam.AddComponent<Camera>();
    cam.transform.position = new Vector3(0, 0, 18); // all 40 in view
    cam.transform.LookAt(Vector3.Zero);
    var sun = e.CreateObject("Sun");
    sun.AddComponent<Light>();
    sun.transform.LookAt(new Vector3(-0.4f, -1f, -0.6f));
    // The two meshes are built once and shared by the forty objects, while each object gets a
    // material of its own.
    var sphere = Primitives.Sphere(0.5f, segments: 24, rings: 16);
    var box = Primitives.Box(Vector3.One);
    for (int i = 0; i < 40; i++)
    {
        var go = e.CreateObject((i % 2 == 0 ? "sphere" : "box") + i);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = i % 2 == 0 ? sphere : box;
        r.material = new Material("Lit", Hue(i / 40f));
        // Five columns and eight rows, centred on the origin: object 0 lies at (-4.4, -7.7) and
        // object 39 at (4.4, 7.7).
        go.transform.position = new Vector3((i % 5 - 2) * 2.2f, (i / 5 - 3.5f) * 2.2f, 0);
        go.transform.localScale = new Vector3(1.6f);
        go.AddComponent<Spin>();
    }
}

// Each pass times a real launch and then a --help start, so both lists meet much the same machine
// load. The launch figure is the one the app prints about itself; the help figure is the whole
// life of the process seen from here.
static (List<double> firstFrame, List<double> help) MeasureLaunch(int runs)
{
    var binary = Path.Combine(AppContext.BaseDirectory, "FrostMasks");
    var root = Directory.CreateTempSubdirectory("frostmasks-bench-").FullName;
    File.WriteAllText(Path.Combine(root, "settings.json"), "{}");
    var first = new List<double>(); var help = new List<double>();
    try
    {
        for (int i = 0; i < runs; i++)
        {
            // Empty settings, a data folder under the temporary root and no camera keep the launch
            // independent of the machine's own set-up.
            var (_, output) = RunApp(binary, root, "--settings", Path.Combine(root, "settings.json"), "--data", Path.Combine(root, "data"),
                "--size", $"{Width}x{Height}", "--fixed-step", "--max-seconds", "0.2", "--camera-source", "none");
            var m = Regex.Match(output, @"First frame drawn (\d+) ms after launch");
            if (!m.Success) throw new InvalidOperationException("no first-frame line in the app's output:\n" + output);
            first.Add(double.Parse(m.Groups[1].Value));
            help.Add(RunApp(binary, root, "--help").ms);
        }
    }
    finally { Directory.Delete(root, true); }
    return (first, help);
}

static (double ms, string output) RunApp(string binary, string root, params string[] args)
{
    var psi = new ProcessStartInfo(binary) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = root };
    // Points the home and XDG folders at the temporary root, so the user's own configuration is
    // neither read nor changed through them.
    foreach (var (k, v) in new[] { ("HOME", root), ("XDG_CONFIG_HOME", root), ("XDG_DATA_HOME", root), ("XDG_STATE_HOME", root) }) psi.Environment[k] = v;
    foreach (var a in args) psi.ArgumentList.Add(a);
    var sw = Stopwatch.StartNew();
    using var p = Process.Start(psi)!;
    // The error stream is drained in the background while standard output is read to its end.
    // Reading one after the other could hang once the child fills the pipe nobody is reading.
    var err = p.StandardError.ReadToEndAsync();
    var output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    return (sw.Elapsed.TotalMilliseconds, output + err.Result);
}

static Color Hue(float h)
{
    // Each channel is a cosine bump around its offset, resting at 0.35 and peaking at 0.90. For h
    // = 0 the colour is (0.90, 0.35, 0.35); for h = 1/6 red and green are both 0.625.
    float Channel(float offset) => 0.35f + 0.55f * MathF.Max(0, MathF.Cos(2 * MathF.PI * (h - offset)));
    return new Color(Channel(0), Channel(1 / 3f), Channel(2 / 3f));
}

static double Median(List<double> v) => Percentile(v, 0.5);
static double P95(List<double> v) => Percentile(v, 0.95);
// Interpolates between neighbours, with q from 0 to 1 and at least one value in the list. Five
// launches at 0.95 give position 3.8: the fourth value plus 0.8 of the step to the fifth. A single
// value is its own median and p95.
static double Percentile(List<double> v, double q)
{
    var s = v.OrderBy(x => x).ToArray();
    var pos = q * (s.Length - 1);
    int lo = (int)Math.Floor(pos), hi = (int)Math.Ceiling(pos);
    return s[lo] + (s[hi] - s[lo]) * (pos - lo);
}

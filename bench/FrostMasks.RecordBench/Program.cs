using System.Diagnostics;
using FrostMasks.App;
using FrostMasks.App.screens;
using FrostMasks.App.stage.recording;
using FrostMasks.Desktop.Hosting;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.Logging;
using FrostMasks.Engine.Prefs;
using FrostMasks.Platform.Audio;
using FrostMasks.Platform.Ports;
using FrostMasks.Platform.Recording;
using FrostMasks.RecordBench;
using FrostMasks.Tests.Fixtures.Audio;

// Records the dance stage for a minute with the app's recorder (the main camera's picture at the video
// size, sound from the virtual microphone and the app's music), then for a minute with ffmpeg's x11grab of
// the same window, after a minute of the stage alone; five such rounds in one run. Compares what each
// dropped, repeated, drifted and cost, and prints the figures over the rounds.
// Run: xvfb-run -a dotnet run -c Release --project bench/FrostMasks.RecordBench [seconds] [rounds]
// Run: ... [seconds] [rounds] [still] [nv12|rgba|alternate] [silent-app]  ("still" freezes the dance so the phases draw the same picture at the
// same cost; nv12 or rgba forces the layout the pictures are read in, instead of the renderer's cheapest)
var inv = System.Globalization.CultureInfo.InvariantCulture;
// --smoke: one round of short phases, to show the bench still runs; its figures mean nothing.
var smoke = args.Contains("--smoke");
var seconds = smoke ? 2 : args.Length > 0 && double.TryParse(args[0], inv, out var s) ? s : 60;
var rounds = smoke ? 1 : args.Length > 1 && int.TryParse(args[1], inv, out var n) ? Math.Max(1, n) : 5;
var still = args.Contains("still");
var loadAtStart = LoadAverage.Now();
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("The bench needs a display: run it under xvfb-run -a");
    return 1;
}
var output = Directory.CreateTempSubdirectory("fm-recordbench-").FullName;
using var vm = VirtualMicrophone.Start();
// The app's speaker, which the microphone does not hear. The grab records it beside the microphone, so both
// files carry the same sound (the microphone and the app's music) and encode the same work. "silent-app"
// leaves the app without a speaker, as before: the grab's file then holds the microphone alone.
// At the app's and the grab's rate, so nothing is resampled on the way, as the recorder mixes the music in.
var appSpeaker = args.Contains("silent-app") ? null : vm.AddSpeaker("appspk", BenchDriver.SoundRate);
var clock = Stopwatch.StartNew();
using var speaker = new BeepSpeaker(vm.ServerAddress, clock, 5.0);
// After the beeps' stream is open: a playback stream opened later with no sink named goes to the app's speaker.
if (appSpeaker != null) PlaysInto(vm.ServerAddress, "appspk");

var log = new LogHub();
var logFile = Path.Combine(output, "app.log");
var logWriter = new StreamWriter(logFile) { AutoFlush = true };
log.Attach(new FileSink(logWriter));
var device = new DeviceFacts
{
    Language = SystemLanguage.English, ProcessorCount = Environment.ProcessorCount, AppVersion = "bench",
    DataPath = output, AssetPath = Path.Combine(AppContext.BaseDirectory, "assets"),
};
var prefs = new MemoryPreferenceStore();
prefs.SetInt(VideoSize.QualityKey, 540); // what start-up picks on a machine like this one
var engine = new GameEngine(new EngineOptions { Prefs = prefs, Device = device, Log = log });
engine.Services.Register(new AppConfig { cameraSource = "test" });
// Every picture offered is traced, so each repeat in the file can be put down to its cause.
engine.Services.Register<VideoRecorderFactory>(() => new FfmpegVideoRecorder(recordingsFolder: output, log: log.Write)
{
    Trace = new PictureTrace((int)(seconds * 30 * 3) + 1000),
});
var mic = new PulseAudioMicrophone(vm.ServerAddress, engine.Audio.outputRate, log: log.Write);
engine.Services.Register<IMicrophone>(mic);
var micLog = new MicrophoneLog(mic);
using var gcLog = new FullCollectionLog();

var settings = new AppSettings { windowWidth = 540, windowHeight = 960 };
using (var host = new RaylibHost(engine, device, settings, clock))
{
    host.Open();
    var stamper = new StampingRenderer(engine.Renderer!, engine, clock);
    // "nv12" or "rgba" forces the pictures' layout, to compare the two ways of converting them.
    if (args.Contains("nv12")) stamper.Layout = FrostMasks.Engine.Rendering.PicturePixels.Nv12;
    if (args.Contains("rgba")) stamper.Layout = FrostMasks.Engine.Rendering.PicturePixels.Rgba;
    engine.Renderer = stamper;
    AppScreens.Register(engine);
    engine.Time.targetFrameRate = 30; // what the app runs at
    engine.Boot(SceneNames.Main);
    var driverGo = engine.CreateObject("Bench");
    engine.DontDestroyOnLoad(driverGo);
    var driver = driverGo.AddComponent<BenchDriver>();
    driver.clock = clock;
    driver.stamper = stamper;
    driver.windowStamp = WindowStamp.Create(engine, clock);
    driver.pulseServer = vm.ServerAddress;
    driver.appSpeakerMonitor = appSpeaker;
    driver.outputFolder = output;
    driver.seconds = seconds;
    driver.rounds = rounds;
    driver.alternate = args.Contains("alternate");
    driver.micLog = micLog;
    driver.fullCollections = gcLog;
    driver.still = still;
    host.Run();
    Console.WriteLine(still ? "The dance is frozen while measuring." : "The dance goes on while measuring.");
    Console.WriteLine($"load average at the start {loadAtStart}, at the end {LoadAverage.Now()} (1, 5, 15 minutes; {Environment.ProcessorCount} cores)");
    Report.Print(driver.results, speaker.HeardAt, output, seconds, driver.musicAloneFile, driver.musicAloneError, appSpeaker != null);
}
logWriter.Dispose();
return 0;

// The sound library reads the C environment when the window's audio opens; child processes are not told.
static void PlaysInto(string server, string sink)
{
    if (setenv("PULSE_SERVER", server, 1) != 0 || setenv("PULSE_SINK", sink, 1) != 0)
        throw new InvalidOperationException("could not point the app's sound at the bench's speaker");
}

[System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi, BestFitMapping = false)]
static extern int setenv(string name, string value, int overwrite);

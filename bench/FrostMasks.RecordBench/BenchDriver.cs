using System.Collections;
using System.Diagnostics;
using System.Globalization;
using FrostMasks.App.screens;
using FrostMasks.App.stage;
using FrostMasks.App.stage.recording;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Routines;
using FrostMasks.Platform.Audio;
using FrostMasks.Platform.Ports;
using FrostMasks.Platform.Recording;
using Raylib_cs;

namespace FrostMasks.RecordBench;

/// <summary>
/// Runs on the app's main thread. Each round: the stage alone, then a recording with the app's own recorder,
/// then ffmpeg's x11grab of the same window at the same size, each for as long; the rounds follow each other
/// so a change in the machine's load touches all three alike. Last, a short recording with no sound server,
/// for the music alone.
/// </summary>
internal sealed class BenchDriver : Component
{
    public Stopwatch clock = null!;
    public StampingRenderer stamper = null!;
    public WindowStamp windowStamp = null!;
    public MicrophoneLog micLog = null!;
    public FullCollectionLog fullCollections = null!;
    public string pulseServer = "";
    /// <summary>The source that records what the app plays; null when the app has no speaker.</summary>
    public string? appSpeakerMonitor;
    public string outputFolder = "";
    public double seconds = 60;
    public int rounds = 5;
    /// <summary>Freezes the dance while measuring, so every phase draws the same picture at the same cost.</summary>
    public bool still;
    /// <summary>Rounds alternate the pictures' layout (NV12 from the GPU, then RGBA as drawn), to compare them in one run.</summary>
    public bool alternate;
    public readonly List<Round> results = new();
    public string? musicAloneFile;
    public string? musicAloneError;

    private PhaseResult? measuring;
    private ProcessCpu? ffmpegCpu;
    private int sampleEvery;

    public override void Start() => StartCoroutine(Run());

    private readonly List<double> recordingFrames = new(1 << 14);

    public override void Update()
    {
        // From the recording's first frame, before its costs are measured: the slots are judged from its start.
        if (stamper.Stamping) recordingFrames.Add(stamper.Seconds(Game.Time.frameStartTimestamp));
        if (measuring == null) return;
        measuring.AppFrames++;
        measuring.AppFrameSeconds += Game.Time.unscaledDeltaTime;
        measuring.FrameTimes.Add(stamper.Seconds(Game.Time.frameStartTimestamp));
        if (ffmpegCpu != null && ++sampleEvery % 10 == 0) ffmpegCpu.Sample();
    }

    private static double AppCpu() => Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;

    private IEnumerator Run()
    {
        var xserver = ProcessCpu.FindXServer(Environment.GetEnvironmentVariable("DISPLAY")) is { } x ? new ProcessCpu(x) : null;
        yield return new WaitForSeconds(4f);
        for (int r = 0; r < rounds; r++)
        {
            if (alternate) stamper.Layout = r % 2 == 0 ? FrostMasks.Engine.Rendering.PicturePixels.Nv12 : FrostMasks.Engine.Rendering.PicturePixels.Rgba;
            var round = new Round { LoadBefore = LoadAverage.Now() };
            results.Add(round);
            yield return StartCoroutine(Phase(round.Idle = new PhaseResult { Name = "no recording (the stage alone)" }, xserver, IdlePhase));
            yield return StartCoroutine(Phase(round.Ours = new PhaseResult { Name = "ReplayCam (camera picture + ffmpeg pipe)" }, xserver, OurPhase));
            yield return StartCoroutine(Phase(round.Grab = new PhaseResult { Name = "ffmpeg -f x11grab of the window" }, xserver, GrabPhase));
            round.LoadAfter = LoadAverage.Now();
            Console.WriteLine($"round {r + 1} of {rounds} done, load {round.LoadBefore} -> {round.LoadAfter}");
            if (results.Any(x => x.Ours.Error != null || x.Grab.Error != null)) break;
        }
        yield return StartCoroutine(MusicAlone());
        Game.Quit();
    }

    private IEnumerator Phase(PhaseResult p, ProcessCpu? xserver, Func<PhaseResult, IEnumerator> body)
    {
        if (still) Game.Time.timeScale = 0;
        this.xserver = xserver;
        yield return StartCoroutine(body(p));
        Game.Time.timeScale = 1;
    }

    private ProcessCpu? xserver;
    private Dictionary<string, double> threads0 = new();
    // Threads alive just before a recording stops: its writers end with it, and /proc forgets a thread that ended.
    private Dictionary<string, double>? threadsBeforeStop;
    private double app0, x0;
    private int gc0;
    private long alloc0;

    // The costs are counted from the phase's start to the end of what it measures (for a recording, until
    // its file is finished), not over the pauses between phases.
    private void BeginMeasure(PhaseResult p)
    {
        threads0 = ThreadCpu.Sample();
        app0 = AppCpu();
        x0 = xserver?.Sample() ?? 0;
        gc0 = GC.CollectionCount(2);
        alloc0 = GC.GetTotalAllocatedBytes();
        p.StartedAt = clock.Elapsed.TotalSeconds;
        measuring = p;
    }

    private void EndMeasure(PhaseResult p)
    {
        measuring = null;
        p.AppCpuSeconds = AppCpu() - app0;
        p.FullCollections = GC.CollectionCount(2) - gc0;
        p.AllocatedBytes = GC.GetTotalAllocatedBytes() - alloc0;
        p.XServerCpuSeconds = (xserver?.Sample() ?? 0) - x0;
        var threads = ThreadCpu.Sample();
        foreach (var (name, seconds) in threadsBeforeStop ?? new())
            threads[name] = Math.Max(threads.GetValueOrDefault(name), seconds);
        threadsBeforeStop = null;
        p.Threads = ThreadCpu.Top(threads0, threads, Math.Max(1e-3, clock.Elapsed.TotalSeconds - p.StartedAt));
    }

    private IEnumerator IdlePhase(PhaseResult p)
    {
        BeginMeasure(p);
        // It only gives the stage's own cost per frame: a shorter phase keeps five rounds of a minute in 15 minutes.
        yield return new WaitForSecondsRealtime((float)Math.Min(seconds, 15));
        p.StoppedAt = clock.Elapsed.TotalSeconds;
        EndMeasure(p);
    }

    private IEnumerator OurPhase(PhaseResult p)
    {
        var cam = Game.FindObjectOfType<ReplayCam>();
        if (cam == null) { p.Error = "no ReplayCam on the stage"; yield break; }
        recordingFrames.Clear();
        stamper.Stamping = true;
        stamper.RenderedAt.Clear();
        stamper.Asked.Clear();
        stamper.AskedStamp.Clear();
        cam.StartRecording();
        yield return new WaitUntil(() => cam.phase != RecordingPhase.Starting);
        if (cam.phase != RecordingPhase.Recording) { p.Error = "the recording did not start"; stamper.Stamping = false; yield break; }
        var input = cam.cameraInput;
        p.Layout = input?.Pixels.ToString() ?? "";
        var recorder = cam.videoRecorder as FfmpegVideoRecorder;
        ffmpegCpu = recorder?.EncoderProcessId is { } pid ? new ProcessCpu(pid) : null;
        micLog.Begin(clock);
        var gcRecording = GC.CollectionCount(2);
        fullCollections.Take();
        BeginMeasure(p);
        yield return new WaitForSecondsRealtime((float)seconds);
        p.CaptureSeconds = input?.MainThreadTime.TotalSeconds ?? 0;
        p.CapturedPictures = input?.PicturesRendered ?? 0;
        p.MusicMixSeconds = cam.musicInput?.Cost.TotalSeconds ?? 0;
        p.CaptureAllocatedBytes = input?.AllocatedBytes ?? 0;
        p.FirstPictureAllocatedBytes = input?.FirstPictureAllocatedBytes ?? 0;
        p.RecordingFullCollections = GC.CollectionCount(2) - gcRecording;
        (p.FullCollectionReasons, p.TopAllocations) = fullCollections.Take();
        threadsBeforeStop = ThreadCpu.Sample();
        cam.StopRecording();
        p.StoppedAt = clock.Elapsed.TotalSeconds;
        Game.Time.timeScale = 1; // the result panel's timed steps
        var micRun = micLog.End();
        p.MicBlocks = micRun;
        yield return new WaitUntil(() => cam.phase is RecordingPhase.StillPicture or RecordingPhase.Idle);
        EndMeasure(p);
        p.FfmpegCpuSeconds = ffmpegCpu?.LastSeconds ?? 0;
        ffmpegCpu = null;
        stamper.Stamping = false;
        p.StampTimes = stamper.RenderedAt.ToList();
        p.RecordingFrames = recordingFrames.ToList();
        p.Asked = stamper.Asked.ToList();
        p.AskedStamp = stamper.AskedStamp.ToList();
        if (recorder != null)
        {
            p.RecorderRepeated = recorder.FramesRepeated;
            p.RecorderDropped = recorder.PicturesDropped;
            p.SoundFramesLost = recorder.SoundFramesLost;
            p.Offered = recorder.Trace?.Entries().Select(e => (stamper.Seconds(e.ShownAtTicks), e.Slot, e.Outcome, e.Waiting)).ToList() ?? new();
        }
        p.File = cam.ruta;
        if (cam.ruta == null) p.Error = "the recording was not finished";
        yield return new WaitUntil(() => cam.phase == RecordingPhase.Idle);
        cam.panel?.SetActive(false);
        yield return new WaitForSeconds(2f);
        if (cam.ruta != null)
        {
            var kept = Path.Combine(outputFolder, $"replaycam-{results.Count}.mp4");
            File.Move(cam.ruta, kept, overwrite: true);
            p.File = kept;
        }
    }

    /// <summary>The rate the grab records sound at: the app's own output rate, so nothing is resampled.</summary>
    public const int SoundRate = 44100;

    public static readonly IReadOnlyList<string> GrabEncoderArguments =
        FfmpegVideoRecorder.VideoEncoderArguments(FrostMasks.Platform.Ports.RecordingSettings.DefaultBitRate, 90);

    private IEnumerator GrabPhase(PhaseResult grab)
    {
        windowStamp.DrawnAt.Clear();
        windowStamp.gameObject.SetActive(true);
        yield return null;
        var position = Raylib.GetWindowPosition();
        var display = Environment.GetEnvironmentVariable("DISPLAY") ?? ":0";
        var file = Path.Combine(outputFolder, $"x11grab-{results.Count}.mp4");
        var inv = CultureInfo.InvariantCulture;
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardError = true };
        foreach (var a in new[]
        {
            "-hide_banner", "-loglevel", "error", "-y",
            "-f", "x11grab", "-framerate", "30", "-video_size", $"{Game.Device.ScreenWidth}x{Game.Device.ScreenHeight}", "-draw_mouse", "0", "-thread_queue_size", "64",
            "-i", $"{display}+{((int)position.X).ToString(inv)},{((int)position.Y).ToString(inv)}",
        }) psi.ArgumentList.Add(a);
        string[] PulseInput(string source) => ["-f", "pulse", "-sample_rate", SoundRate.ToString(inv), "-channels", "2", "-thread_queue_size", "1024", "-i", source];
        foreach (var a in PulseInput("default")) psi.ArgumentList.Add(a);
        // Like with like: the app's own recording carries its music beside the microphone, so the grab records
        // what the app plays too, summed with the microphone as the recorder sums them.
        if (appSpeakerMonitor != null)
            foreach (var a in PulseInput(appSpeakerMonitor).Concat(["-filter_complex", "[1:a][2:a]amix=inputs=2:normalize=0[sound]", "-map", "0:v", "-map", "[sound]"]))
                psi.ArgumentList.Add(a);
        // Like with like: the same x264 settings as the app's recorder, so only the capture differs.
        foreach (var a in GrabEncoderArguments) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "-pix_fmt", "yuv420p", "-c:a", "aac", "-movflags", "+faststart", "-f", "mp4", file }) psi.ArgumentList.Add(a);
        psi.Environment["PULSE_SERVER"] = pulseServer;
        var ffmpeg = Process.Start(psi)!;
        var errors = ffmpeg.StandardError.ReadToEndAsync();
        ffmpegCpu = new ProcessCpu(ffmpeg.Id);
        BeginMeasure(grab);
        yield return new WaitForSecondsRealtime((float)seconds);
        grab.StoppedAt = clock.Elapsed.TotalSeconds;
        ffmpegCpu.Sample();
        try { ffmpeg.StandardInput.Write("q"); ffmpeg.StandardInput.Close(); } catch (IOException) { }
        var exited = Task.Run(() => ffmpeg.WaitForExit(30000));
        while (!exited.IsCompleted) { ffmpegCpu.Sample(); yield return null; }
        EndMeasure(grab);
        grab.FfmpegCpuSeconds = ffmpegCpu.LastSeconds;
        ffmpegCpu = null;
        grab.StampTimes = windowStamp.DrawnAt.ToList();
        grab.File = file;
        if (ffmpeg.ExitCode != 0) grab.Error = $"x11grab failed ({ffmpeg.ExitCode}): {errors.Result}";
        windowStamp.gameObject.SetActive(false);
        yield return new WaitForSecondsRealtime(1f);
    }

    /// <summary>A recording with no sound server at all: the video must still carry the app's music.</summary>
    private IEnumerator MusicAlone()
    {
        Game.Services.Register<IMicrophone>(new PulseAudioMicrophone("unix:/nonexistent/pulse/native", Game.Audio.outputRate));
        Game.Scenes.LoadScene(SceneNames.Main);
        yield return new WaitForSeconds(4f); // the stage opens and its music starts
        var cam = Game.FindObjectOfType<ReplayCam>();
        if (cam == null) { musicAloneError = "no ReplayCam on the reloaded stage"; yield break; }
        cam.StartRecording();
        yield return new WaitUntil(() => cam.phase != RecordingPhase.Starting);
        if (cam.phase != RecordingPhase.Recording) { musicAloneError = "the recording did not start"; yield break; }
        yield return new WaitForSecondsRealtime(6f);
        cam.StopRecording();
        yield return new WaitUntil(() => cam.phase is RecordingPhase.Idle && cam.panel != null && cam.panel.activeSelf || cam.phase == RecordingPhase.Idle && cam.ruta != null);
        musicAloneFile = cam.ruta;
        if (musicAloneFile == null) musicAloneError = "the recording was not finished";
    }
}

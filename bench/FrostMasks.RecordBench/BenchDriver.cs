using System.Collections;
using System.Diagnostics;
using System.Globalization;
using FrostMasks.App.stage;
using FrostMasks.App.stage.recording;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Routines;
using FrostMasks.Platform.Recording;
using Raylib_cs;

namespace FrostMasks.RecordBench;

/// <summary>
/// Runs on the app's main thread: records the dancing stage for a while with the app's own recorder,
/// then has ffmpeg's x11grab record the same window at the same size for as long, measuring both.
/// </summary>
internal sealed class BenchDriver : Component
{
    public Stopwatch clock = null!;
    public StampingRenderer stamper = null!;
    public WindowStamp windowStamp = null!;
    public string pulseServer = "";
    public string outputFolder = "";
    public double seconds = 60;
    /// <summary>Freezes the dance while measuring, so every phase draws the same picture at the same cost.</summary>
    public bool still;
    public readonly PhaseResult idle = new() { Name = "no recording (the stage alone)" };
    public readonly PhaseResult ours = new() { Name = "ReplayCam (camera render + ffmpeg pipe)" };
    public readonly PhaseResult grab = new() { Name = "ffmpeg -f x11grab of the window" };

    private PhaseResult? measuring;
    private ProcessCpu? ffmpegCpu;
    private int sampleEvery;

    public override void Start() => StartCoroutine(Run());

    public override void Update()
    {
        if (measuring == null) return;
        measuring.AppFrames++;
        measuring.AppFrameSeconds += Game.Time.unscaledDeltaTime;
        if (ffmpegCpu != null && ++sampleEvery % 10 == 0) ffmpegCpu.Sample();
    }

    private static double AppCpu() => Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;

    private IEnumerator Run()
    {
        var xserver = ProcessCpu.FindXServer(Environment.GetEnvironmentVariable("DISPLAY")) is { } x ? new ProcessCpu(x) : null;
        yield return new WaitForSeconds(4f);
        if (still) Game.Time.timeScale = 0;

        // ---- the stage alone: what drawing it costs without any recording ----
        var threads0 = ThreadCpu.Sample();
        var idle0 = AppCpu();
        var xIdle0 = xserver?.Sample() ?? 0;
        var gc0 = GC.CollectionCount(2);
        idle.StartedAt = clock.Elapsed.TotalSeconds;
        measuring = idle;
        yield return new WaitForSecondsRealtime((float)seconds);
        measuring = null;
        idle.StoppedAt = clock.Elapsed.TotalSeconds;
        idle.AppCpuSeconds = AppCpu() - idle0;
        idle.XServerCpuSeconds = (xserver?.Sample() ?? 0) - xIdle0;
        idle.FullCollections = GC.CollectionCount(2) - gc0;
        idle.Threads = ThreadCpu.Top(threads0, ThreadCpu.Sample(), idle.Seconds);

        // ---- the app's recorder ----
        var cam = Game.FindObjectOfType<ReplayCam>();
        if (cam == null) { ours.Error = "no ReplayCam on the stage"; Game.Quit(); yield break; }
        // The size the comparison is made at, whatever the window's quality rule gives.
        cam.videoWidth = 540;
        cam.videoHeight = 960;
        stamper.Stamping = true;
        cam.StartRecording();
        yield return new WaitUntil(() => cam.phase != RecordingPhase.Starting);
        if (cam.phase != RecordingPhase.Recording) { ours.Error = "the recording did not start"; Game.Quit(); yield break; }
        var input = cam.cameraInput;
        ffmpegCpu = (cam.videoRecorder as FfmpegVideoRecorder)?.EncoderProcessId is { } pid ? new ProcessCpu(pid) : null;
        threads0 = ThreadCpu.Sample();
        var app0 = AppCpu();
        var x0 = xserver?.Sample() ?? 0;
        gc0 = GC.CollectionCount(2);
        ours.StartedAt = clock.Elapsed.TotalSeconds;
        measuring = ours;
        yield return new WaitForSecondsRealtime((float)seconds);
        ours.CaptureSeconds = input?.MainThreadTime.TotalSeconds ?? 0;
        ours.CapturedPictures = input?.PicturesRendered ?? 0;
        cam.StopRecording();
        ours.StoppedAt = clock.Elapsed.TotalSeconds;
        Game.Time.timeScale = 1; // the result panel's timed steps
        yield return new WaitUntil(() => cam.phase is RecordingPhase.StillPicture or RecordingPhase.Idle);
        measuring = null;
        ours.AppCpuSeconds = AppCpu() - app0;
        ours.FullCollections = GC.CollectionCount(2) - gc0;
        ours.Threads = ThreadCpu.Top(threads0, ThreadCpu.Sample(), clock.Elapsed.TotalSeconds - ours.StartedAt);
        ours.XServerCpuSeconds = (xserver?.Sample() ?? 0) - x0;
        ours.FfmpegCpuSeconds = ffmpegCpu?.LastSeconds ?? 0;
        ffmpegCpu = null;
        stamper.Stamping = false;
        ours.StampTimes = stamper.RenderedAt.ToList();
        ours.File = cam.ruta;
        if (cam.ruta == null) ours.Error = "the recording was not finished";
        yield return new WaitUntil(() => cam.phase == RecordingPhase.Idle);
        cam.panel?.SetActive(false);
        yield return new WaitForSeconds(2f);
        if (still) Game.Time.timeScale = 0;

        // ---- x11grab of the same window ----
        windowStamp.gameObject.SetActive(true);
        yield return null;
        var position = Raylib.GetWindowPosition();
        var display = Environment.GetEnvironmentVariable("DISPLAY") ?? ":0";
        var file = Path.Combine(outputFolder, "x11grab.mp4");
        var inv = CultureInfo.InvariantCulture;
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardError = true };
        foreach (var a in new[]
        {
            "-hide_banner", "-loglevel", "error", "-y",
            "-f", "x11grab", "-framerate", "30", "-video_size", "540x960", "-draw_mouse", "0", "-thread_queue_size", "64",
            "-i", $"{display}+{((int)position.X).ToString(inv)},{((int)position.Y).ToString(inv)}",
            "-f", "pulse", "-sample_rate", "44100", "-channels", "2", "-thread_queue_size", "1024", "-i", "default",
            "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-b:v", "5909760", "-g", "90",
            "-c:a", "aac", "-movflags", "+faststart", "-f", "mp4", file,
        }) psi.ArgumentList.Add(a);
        psi.Environment["PULSE_SERVER"] = pulseServer;
        var ffmpeg = Process.Start(psi)!;
        var errors = ffmpeg.StandardError.ReadToEndAsync();
        ffmpegCpu = new ProcessCpu(ffmpeg.Id);
        app0 = AppCpu();
        x0 = xserver?.Sample() ?? 0;
        gc0 = GC.CollectionCount(2);
        threads0 = ThreadCpu.Sample();
        int firstWindowFrame = windowStamp.DrawnAt.Count;
        grab.StartedAt = clock.Elapsed.TotalSeconds;
        measuring = grab;
        yield return new WaitForSecondsRealtime((float)seconds);
        grab.StoppedAt = clock.Elapsed.TotalSeconds;
        ffmpegCpu.Sample();
        try { ffmpeg.StandardInput.Write("q"); ffmpeg.StandardInput.Close(); } catch (IOException) { }
        var exited = Task.Run(() => ffmpeg.WaitForExit(30000));
        while (!exited.IsCompleted) { ffmpegCpu.Sample(); yield return null; }
        measuring = null;
        grab.AppCpuSeconds = AppCpu() - app0;
        grab.FullCollections = GC.CollectionCount(2) - gc0;
        grab.Threads = ThreadCpu.Top(threads0, ThreadCpu.Sample(), clock.Elapsed.TotalSeconds - grab.StartedAt);
        grab.XServerCpuSeconds = (xserver?.Sample() ?? 0) - x0;
        grab.FfmpegCpuSeconds = ffmpegCpu.LastSeconds;
        ffmpegCpu = null;
        grab.StampTimes = windowStamp.DrawnAt.ToList();
        grab.File = file;
        if (ffmpeg.ExitCode != 0) grab.Error = $"x11grab failed ({ffmpeg.ExitCode}): {errors.Result}";
        windowStamp.gameObject.SetActive(false);
        Game.Quit();
    }
}

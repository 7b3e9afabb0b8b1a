/*
 * Takes a RecordingStage through failures around a recording: an ffmpeg path that does not exist,
 * an encoder killed while it works, an unreachable sound server, a microphone that delivers
 * nothing, and a stage disposed too soon. Each test hands its recorder, and a microphone where it
 * needs one, to the stage's constructor as services. It then steps the stage with Frame, Run or
 * RunUntil and reads the camera's phase, the toast, the log and the files on disk. Encoder and
 * file work end in their own time, so such results are polled up to a limit.
 */
using System.Diagnostics;
using FrostMasks.App.stage.recording;
using FrostMasks.Engine.UI;
using FrostMasks.Platform.Audio;
using FrostMasks.Platform.Ports;
using FrostMasks.Platform.Recording;
using FrostMasks.Tests.Fixtures;
using FrostMasks.Tests.Fixtures.Audio;
using FrostMasks.Tests.Fixtures.Media;
using Xunit.Abstractions;

namespace FrostMasks.App.Tests.Recording;

/// <summary>No ffmpeg, ffmpeg dying, no microphone, a silent microphone: a message, no stray file, the stage goes on.</summary>
public class ReplayCamFailureTests : IDisposable
{
    private readonly ITestOutputHelper output;
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees another's
    /// recordings.
    /// </summary>
    private readonly TempFolder tmp = new();

    public ReplayCamFailureTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => tmp.Dispose();

    /// <summary>
    /// Compared with the whole toast and also counted through stage.Count, so it must match the
    /// app's text to the letter.
    /// </summary>
    private const string NoSoundText = "No microphone: your voice is not recorded";

    [Fact]
    public void Without_ffmpeg_the_record_button_says_why_and_nothing_starts()
    {
        using var stage = new RecordingStage(services: e =>
            e.Services.Register<VideoRecorderFactory>(() => new FfmpegVideoRecorder(ffmpegPath: "/nonexistent/ffmpeg")));
        var cam = stage.Cam;
        // The reason and the hint are there before any frame is run or button pressed.
        Assert.Contains("/nonexistent/ffmpeg", cam.unavailableReason);
        Assert.Equal("Recording needs ffmpeg", cam.recordHint!.text);

        stage.RecordButton.Click();
        stage.Frame();
        Assert.StartsWith("Recording is not possible: ", stage.Toast);
        Assert.Contains("/nonexistent/ffmpeg", stage.Toast);

        // A long press must be refused just as the click was, and before the microphone is asked
        // to start.
        stage.HoldRecord(1.5);
        Assert.Equal(RecordingPhase.Idle, cam.phase);
        Assert.False(cam.stopButton!.activeSelf);
        Assert.True(cam.recordButton!.GetComponent<Image>()!.enabled);
        Assert.False(stage.Log.Contains("MICROPHONE_GOING_TO_START"));
    }

    [Fact]
    public void Ffmpeg_dying_mid_recording_is_a_message_removes_the_partial_file_and_the_next_recording_works()
    {
        // The factory keeps the recorder it made here, because the test needs its output path and
        // the encoder's process id.
        FfmpegVideoRecorder? last = null;
        var folder = tmp.File("recordings");
        using var stage = new RecordingStage(540, 960, services: e => e.Services.Register<VideoRecorderFactory>(() =>
            last = new FfmpegVideoRecorder(recordingsFolder: folder, log: output.WriteLine)));
        var cam = stage.Cam;

        cam.StartRecording();
        Assert.Equal(RecordingPhase.Recording, cam.phase); // no microphone service: nothing to wait for
        Assert.Equal(NoSoundText, stage.Toast);
        stage.Run(0.8);
        // The path has to come from the recorder: after a failed recording ruta is null, as
        // checked below.
        var partial = last!.OutputPath!;
        // Without this wait the later check that the file is gone could pass although nothing had
        // been removed.
        Assert.True(stage.RunUntil(() => File.Exists(partial), 20), "ffmpeg never made the file");
        // A kill gives ffmpeg no chance to finish the file, and StopRecording is not called: the
        // camera has to notice by itself while frames run.
        Process.GetProcessById(last.EncoderProcessId!.Value).Kill();
        Assert.True(stage.RunUntil(() => cam.phase == RecordingPhase.Idle, 10), $"still {cam.phase}");
        // A short cause in plain words; ffmpeg's own output goes to the log only.
        Assert.Equal("The recording stopped: the video encoder (ffmpeg) quit unexpectedly", stage.Toast);
        Assert.True(cam.recordButton!.GetComponent<Image>()!.enabled);
        Assert.False(cam.stopButton!.activeSelf);
        // The phase may be Idle before the file is deleted, so the removal gets its own wait.
        Assert.True(stage.RunUntil(() => !File.Exists(partial), 5), "the partial file is still there");
        Assert.False(cam.panel!.activeSelf);
        Assert.Null(cam.ruta);

        // The same stage records again, which shows that the failure left nothing behind that
        // blocks a new start.
        cam.StartRecording();
        stage.Run(1.0);
        cam.StopRecording();
        Assert.True(stage.RunUntil(() => cam.panel!.activeSelf, 15));
        Assert.True(File.Exists(cam.ruta));
        Assert.Equal(1, stage.Count(NoSoundText)); // told once per stage
        Assert.True(MediaProbe.Of(cam.ruta!).HasAudio); // the track is kept for the app's music
    }

    [Fact]
    public void Without_a_sound_server_the_video_has_the_music_alone_and_the_user_is_told_once()
    {
        // Registered as one instance, not through a factory, so both passes below use it and its
        // state can be read at the end.
        var mic = new PulseAudioMicrophone("unix:/nonexistent/pulse/native", 44100, log: output.WriteLine);
        using var stage = new RecordingStage(540, 960, services: e =>
        {
            e.Services.Register<VideoRecorderFactory>(() => new FfmpegVideoRecorder(recordingsFolder: tmp.File("rec"), log: output.WriteLine));
            e.Services.Register<IMicrophone>(mic);
        });
        stage.PlayMusic(660);
        var cam = stage.Cam;
        // The second pass is what proves "told once": the counts after the loop must still be 1.
        for (int i = 0; i < 2; i++)
        {
            // Started before StartRecording, so stoppedAt also includes the wait for the phase and
            // is an upper bound for the video's length.
            var clock = Stopwatch.StartNew();
            // The log keeps the lines of earlier passes, so the wait below looks for a count above
            // this one; mere presence would already be true in the second pass.
            int closed = stage.Count("cameraInput dispose");
            cam.StartRecording();
            Assert.True(stage.RunUntil(() => cam.phase == RecordingPhase.Recording, 5), $"still {cam.phase}");
            Assert.False(cam.recordingWithSound);
            stage.Run(1.0);
            // A message on show when the still picture is taken stays on the screen and out of the picture.
            const string onShow = "A message on show";
            // If the screen is never read this text stays and Assert.Null fails, so null proves
            // both that the still was taken and that no toast was up at that moment.
            string? toastInStill = "(no still taken)";
            cam.toast!.showToast(onShow, 60);
            stage.Renderer.ScreenRead = () => toastInStill = stage.Toast;
            cam.StopRecording();
            // The recorder stops at the frame that closes its inputs, which a busy machine may reach late.
            Assert.True(stage.RunUntil(() => stage.Count("cameraInput dispose") > closed, 10));
            var stoppedAt = clock.Elapsed.TotalSeconds;
            Assert.True(stage.RunUntil(() => cam.phase == RecordingPhase.Idle && cam.panel!.activeSelf, 15));
            Assert.Null(toastInStill);
            Assert.Equal(onShow, stage.Toast);
            // An open panel could satisfy the next pass's wait before its own result is there.
            cam.panel!.SetActive(false);
            var probe = MediaProbe.Of(cam.ruta!);
            // A busy machine may close the inputs late: the video lasts until they close.
            Assert.InRange(probe.VideoDuration, 0.9, Math.Max(1.2, stoppedAt + 0.1));
            Assert.True(probe.HasAudio);
            Assert.Equal(probe.VideoDuration, probe.AudioDuration, 1 / 30.0);
            var sound = MediaProbe.DecodeMono(cam.ruta!, 44100);
            // Half a second of sound starting at 0.2 s, so it ends at 0.7 s, inside the shortest
            // length of 0.9 s accepted above.
            var middle = sound.AsSpan(44100 / 5, 44100 / 2);
            output.WriteLine($"music rms {SoundAnalysis.Rms(middle):0}, {SoundAnalysis.Frequency(middle, 44100):0} Hz");
            Assert.True(SoundAnalysis.Rms(middle) > 3000, $"the music is missing (rms {SoundAnalysis.Rms(middle):0})");
            // Two percent either way accepts about 647 to 673 Hz.
            Assert.Equal(660, SoundAnalysis.Frequency(middle, 44100), 660 * 0.02);
        }
        Assert.Equal(1, stage.Count(NoSoundText));
        Assert.Equal(1, stage.Count("Microphone not connected!"));
        Assert.Equal(MicrophoneState.Unavailable, mic.State);
    }

    [Fact]
    public void A_microphone_that_never_delivers_is_waited_for_only_until_its_time_out()
    {
        using var vm = VirtualMicrophone.Start(deadSource: true);
        // The 0.8 s time out is well below the 5 s limits of the waits, so they fail only if the
        // time out does not work.
        var mic = new PulseAudioMicrophone(vm.ServerAddress, 44100, firstSampleTimeout: TimeSpan.FromSeconds(0.8), log: output.WriteLine);
        using var stage = new RecordingStage(540, 960, services: e =>
        {
            e.Services.Register<VideoRecorderFactory>(() => new FfmpegVideoRecorder(recordingsFolder: tmp.File("rec"), log: output.WriteLine));
            e.Services.Register<IMicrophone>(mic);
        });
        var cam = stage.Cam;

        // Let go while it still waits: no recording is made at all.
        cam.StartRecording();
        stage.Frame();
        Assert.Equal(RecordingPhase.Starting, cam.phase);
        cam.StopRecording();
        // Checked with no frame in between: the button returns at once, while the phase may take
        // some frames to reach Idle.
        Assert.True(cam.recordButton!.GetComponent<Image>()!.enabled);
        Assert.True(stage.RunUntil(() => cam.phase == RecordingPhase.Idle, 5));
        Assert.False(stage.Log.Contains("VIDEORECORDER_END"));
        Assert.Null(cam.videoRecorder);

        var waited = Stopwatch.StartNew();
        cam.StartRecording();
        Assert.True(stage.RunUntil(() => cam.phase == RecordingPhase.Recording, 5), $"still {cam.phase}");
        output.WriteLine($"waited {waited.Elapsed.TotalSeconds:0.00} s for the microphone");
        Assert.False(cam.recordingWithSound);
        stage.Run(1.0);
        cam.StopRecording();
        Assert.True(stage.RunUntil(() => cam.panel!.activeSelf, 15));
        Assert.True(MediaProbe.Of(cam.ruta!).HasAudio);
        // The cancelled start and the finished recording together give one message.
        Assert.Equal(1, stage.Count(NoSoundText));
    }

    [Fact]
    public void Leaving_the_stage_while_recording_leaves_no_file_behind()
    {
        FfmpegVideoRecorder? last = null;
        // Not a using declaration, because disposing the stage in the middle of a recording is the
        // step under test.
        var stage = new RecordingStage(540, 960, services: e => e.Services.Register<VideoRecorderFactory>(() =>
            last = new FfmpegVideoRecorder(recordingsFolder: tmp.File("rec"), log: output.WriteLine)));
        stage.Cam.StartRecording();
        stage.Run(0.6);
        var partial = last!.OutputPath!;
        // ffmpeg makes the file when it has started, which a busy machine can hold back past the 0.6 s.
        Assert.True(stage.RunUntil(() => File.Exists(partial), 20), "ffmpeg never made the file");
        stage.Dispose();
        // The stage is gone and can run no more frames, so the deletion is awaited by sleeping,
        // for at most 5 s.
        var sw = Stopwatch.StartNew();
        while (File.Exists(partial) && sw.Elapsed.TotalSeconds < 5) Thread.Sleep(50);
        Assert.False(File.Exists(partial), "the abandoned recording is still there");
    }
}

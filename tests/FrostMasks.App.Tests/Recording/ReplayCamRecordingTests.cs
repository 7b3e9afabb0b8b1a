using FrostMasks.Tests.Fixtures.Timing;
using System.Diagnostics;
using FrostMasks.App.stage.recording;
using FrostMasks.Engine;
using FrostMasks.Platform.Audio;
using FrostMasks.Platform.Ports;
using FrostMasks.Platform.Recording;
using FrostMasks.Tests.Fixtures;
using FrostMasks.Tests.Fixtures.Audio;
using FrostMasks.Tests.Fixtures.Media;
using Xunit.Abstractions;

namespace FrostMasks.App.Tests.Recording;

/// <summary>Whole recordings on the stage with the real ffmpeg and the virtual microphone.</summary>
public class ReplayCamRecordingTests : IClassFixture<VirtualMicrophoneFixture>, IDisposable
{
    private readonly VirtualMicrophone vm;
    private readonly ITestOutputHelper output;
    private readonly TempFolder tmp = new();

    public ReplayCamRecordingTests(VirtualMicrophoneFixture fixture, ITestOutputHelper output)
    {
        vm = fixture.Mic;
        this.output = output;
    }

    public void Dispose() => tmp.Dispose();

    private RecordingStage Stage(out PulseAudioMicrophone mic)
    {
        var m = new PulseAudioMicrophone(vm.ServerAddress, sampleRate: 44100, log: output.WriteLine);
        mic = m;
        var recordings = tmp.File("recordings");
        return new RecordingStage(1080, 1920,
            services: e =>
            {
                // The microphone is opened at the mixer's rate, as the host does.
                Assert.Equal(44100, e.Audio.outputRate);
                e.Services.Register<VideoRecorderFactory>(() => new FfmpegVideoRecorder(recordingsFolder: recordings, log: output.WriteLine));
                e.Services.Register<IMicrophone>(m);
            },
            prefs: p => p.SetInt(VideoSize.QualityKey, 540));
    }

    [Fact]
    public void A_held_recording_of_three_seconds_has_the_size_rate_tone_and_length_then_the_result_panel()
    {
        using var stage = Stage(out var mic);
        using var tone = vm.Play(ToneWav.Tone(tmp.File("tone.wav"), 440, 12));
        var cam = stage.Cam;
        Assert.Equal((540, 960), (cam.videoWidth, cam.videoHeight));

        stage.Hold.OnPointerDown(new());
        Assert.True(stage.RunUntil(() => cam.phase == RecordingPhase.Recording, 10), $"still {cam.phase}");
        Assert.False(cam.recordButton!.GetComponent<FrostMasks.Engine.UI.Image>()!.enabled);
        Assert.True(cam.stopButton!.activeSelf);
        Assert.True(cam.recordingWithSound, mic.Problem);
        // From the start of the frame the recording began in (its first picture) ...
        var heldFrom = stage.Engine.Time.frameStartTimestamp;
        var micAtStart = mic.Position;
        int framesHeld = 0;
        stage.Run(3.0, _ => framesHeld++);
        Assert.StartsWith("● REC 0:0", cam.statusLabel!.text);
        stage.Hold.OnPointerUp(new());
        stage.Frame();
        stage.Frame();
        // The file is finished off the main thread: the frames go on and say so.
        if (cam.phase == RecordingPhase.Finishing) Assert.Equal("Finishing the video…", cam.statusLabel.text);
        else Assert.Equal(RecordingPhase.StillPicture, cam.phase);
        Assert.True(cam.recordButton.GetComponent<FrostMasks.Engine.UI.Image>()!.enabled);
        Assert.True(stage.RunUntil(() => stage.Log.Contains("cameraInput dispose"), 5));
        // ... to the end of the frame that closed the inputs.
        var recordedFor = Stopwatch.GetElapsedTime(heldFrom, stage.Engine.Time.frameStartTimestamp).TotalSeconds + 1 / 30.0;
        output.WriteLine($"microphone delivered {(mic.Position - micAtStart) / 44100.0:0.000} s meanwhile; {framesHeld} frames while held");
        Assert.False(cam.stopButton.activeSelf);

        bool barHiddenDuringPicture = false, panelBeforeBar = false;
        Assert.True(stage.RunUntil(() =>
        {
            if (cam.phase == RecordingPhase.StillPicture && !stage.Bar.activeSelf) barHiddenDuringPicture = true;
            if (cam.panel!.activeSelf && !stage.Bar.activeSelf) panelBeforeBar = true;
            return cam.panel!.activeSelf && cam.phase == RecordingPhase.Idle;
        }, 20), $"no result panel; phase {cam.phase}");
        Assert.True(barHiddenDuringPicture, "the buttons stayed on screen for the still picture");
        Assert.False(panelBeforeBar);
        Assert.True(stage.Bar.activeSelf);
        var still = Assert.IsType<Texture2D>(cam.preview!.texture);
        Assert.Equal((1080, 1920), (still.width, still.height));
        Assert.Equal(stage.Renderer.ScreenColour[0], still.GetPixel32(10, 10).r);
        Assert.Equal(1080f / 1920f, cam.previewAR!.aspectRatio, 4);

        // Only the main camera, at the video size, and only as often as the video needs pictures.
        Assert.All(stage.Renderer.CameraRenders, r => Assert.Same(stage.MainCamera, r.camera));
        Assert.All(stage.Renderer.CameraRenders, r => Assert.Equal((540, 960), (r.width, r.height)));
        output.WriteLine($"{stage.Renderer.CameraRenders.Count} camera renders");

        var path = cam.ruta!;
        Assert.True(File.Exists(path), path);
        var probe = MediaProbe.Of(path);
        output.WriteLine($"recorded for {recordedFor:0.000} s; video {probe.VideoDuration:0.000} s ({probe.VideoFrames} frames), audio {probe.AudioDuration:0.000} s at {probe.AudioSampleRate} Hz");
        Assert.Equal((540, 960), (probe.Width, probe.Height));
        Assert.Equal("h264", probe.VideoCodec);
        Assert.Equal(30, probe.FrameRate, 3);
        // As long as it was held from the first recorded frame to the frame that closed the inputs; the
        // microphone's blocks and the frame steps are the slack.
        Assert.Equal(recordedFor, probe.VideoDuration, 0.1);
        Assert.Equal((double)probe.VideoFrames / 30, probe.VideoDuration, 1 / 30.0);
        Assert.True(probe.HasAudio);
        Assert.Equal((44100, 2), (probe.AudioSampleRate, probe.AudioChannels));
        Assert.Equal(probe.VideoDuration, probe.AudioDuration, 1 / 30.0);
        // At most one picture per video frame, and most video frames got their own; a starved machine that
        // runs fewer frames than the video needs renders each one it runs.
        // (The frame that closes the inputs may still take its picture after the recorder stopped taking them.)
        Assert.InRange(stage.Renderer.CameraRenders.Count, Math.Min(framesHeld, probe.VideoFrames) / 2, probe.VideoFrames + 1);
        var sound = MediaProbe.DecodeMono(path, 44100);
        var middle = sound.AsSpan(44100 / 2, 44100 * 2);
        Assert.True(SoundAnalysis.Rms(middle) > 3000, $"the tone is missing (rms {SoundAnalysis.Rms(middle):0})");
        Assert.Equal(440, SoundAnalysis.Frequency(middle, 44100), 440 * 0.02);
        var grey = MediaProbe.FrameBrightness(path);
        Assert.All(grey.Skip(1).SkipLast(1), b => Assert.InRange(b, 80, 112)); // the camera's grey, no UI

        string[] sequence = { "MICROPHONE_GOING_TO_START", "STARTMICROPHONE_START", "STARTMICROPHONE_CLIP_IS_NULL", "STARTMICROPHONE_END_CLIP",
            "STARTMICROPHONE_END_PLAY", "MICROPHONE_START", "VIDEORECORDER_END", "cameraInput dispose", "videoRecorder dispose" };
        var lines = stage.Log.Lines.ToList();
        var at = sequence.Select(s => lines.FindIndex(l => l == s)).ToArray();
        Assert.DoesNotContain(-1, at);
        Assert.Equal(at.OrderBy(i => i), at);

        // The microphone keeps running: the next recording starts at once and makes a new file.
        var secondFrom = Stopwatch.GetTimestamp();
        cam.StartRecording();
        Assert.Equal(RecordingPhase.Recording, cam.phase);
        stage.Run(1.0);
        cam.StopRecording();
        Assert.True(stage.RunUntil(() => stage.Count("cameraInput dispose") == 2, 5));
        // Until the end of the frame that closed the inputs, which a starved machine may draw late.
        var secondFor = Stopwatch.GetElapsedTime(secondFrom).TotalSeconds;
        Assert.True(stage.RunUntil(() => cam.phase == RecordingPhase.Idle && cam.ruta != path, 20));
        Assert.Equal(1, stage.Count("STARTMICROPHONE_CLIP_IS_NULL"));
        Assert.True(File.Exists(path) && File.Exists(cam.ruta));
        // The video is whole frames: up to one more than the time held, and one for the frame that closed the inputs.
        Assert.InRange(MediaProbe.Of(cam.ruta!).VideoDuration, 0.85, secondFor + 2 / 30.0);
    }

    [Fact]
    public void A_flash_shown_when_a_beep_is_heard_lands_with_the_beep()
    {
        using var stage = Stage(out var mic);
        using var speaker = PulseAudioOutput.TryOpen(vm.ServerAddress, 48000, 2, TimeSpan.FromMilliseconds(20), out var speakerError);
        Assert.True(speaker is not null, speakerError);
        var cam = stage.Cam;
        cam.StartRecording();
        Assert.True(stage.RunUntil(() => cam.phase == RecordingPhase.Recording, 10));

        // The beep goes out at about 1 s; it reaches the sink after the stream's latency, and that is when the flash shows.
        var clock = Stopwatch.StartNew();
        var heardAt = double.NaN;
        var speakerThread = new Thread(() =>
        {
            var block = new short[480 * 2];
            var beep = new short[4800 * 2];
            for (int i = 0; i < 4800; i++) beep[2 * i] = beep[2 * i + 1] = (short)(26000 * Math.Sin(2 * Math.PI * 1000 * i / 48000.0));
            while (clock.Elapsed.TotalSeconds < 2.5)
            {
                if (double.IsNaN(Volatile.Read(ref heardAt)) && clock.Elapsed.TotalSeconds >= 1.0)
                {
                    Volatile.Write(ref heardAt, (clock.Elapsed + speaker!.Latency).TotalSeconds);
                    speaker.Write(beep, out _);
                }
                else speaker!.Write(block, out _);
            }
        });
        using var starved = new StarvationMeter();
        speakerThread.Start();
        var flashUntil = double.NaN;
        var flashShownAt = double.NaN;
        stage.Run(2.5, _ =>
        {
            var t = clock.Elapsed.TotalSeconds;
            var heard = Volatile.Read(ref heardAt);
            // The frame drawn next begins now; on a busy machine it may begin well after the beep was heard.
            if (!double.IsNaN(heard) && t >= heard && double.IsNaN(flashUntil)) { flashUntil = t + 0.1; flashShownAt = t; }
            stage.Renderer.Flash = !double.IsNaN(flashUntil) && t < flashUntil;
        });
        speakerThread.Join();
        cam.StopRecording();
        Assert.True(stage.RunUntil(() => cam.phase == RecordingPhase.Idle && cam.ruta != null, 20));

        var brightness = MediaProbe.FrameBrightness(cam.ruta!);
        var flashFrame = Array.FindIndex(brightness, b => b > 200);
        var beepSample = SoundAnalysis.Onset(MediaProbe.DecodeMono(cam.ruta!, 44100));
        Assert.True(flashFrame > 0, "no flash frame");
        Assert.True(beepSample > 0, "no beep");
        var offsetMs = ((double)beepSample / 44100 - flashFrame / 30.0) * 1000;
        // Each lands at the moment it happened: the beep when heard, the flash when its frame began.
        var expectedMs = (heardAt - flashShownAt) * 1000;
        output.WriteLine($"flash at frame {flashFrame} ({flashFrame / 30.0 * 1000:0} ms), beep at {beepSample * 1000.0 / 44100:0} ms: sound - picture = {offsetMs:0} ms; the flash's frame began {-expectedMs:0} ms after the beep was heard");
        // Half a frame of slot rounding, a microphone block and the onset's window are the slack; and this
        // stage draws about 60 frames a second, so the flash's first frame may share its video frame with the
        // frame before it, which was taken first: the flash then shows one video frame later. A machine that
        // kept the microphone's reader from running delivers the beep that much later.
        Assert.InRange(offsetMs - expectedMs, -40 - 1000 / 30.0, 40 + starved.StarvedSeconds * 1000);
    }

    [Fact]
    public void The_music_lands_with_the_picture_of_the_moment_it_plays()
    {
        using var stage = new RecordingStage(540, 960, services: e =>
            e.Services.Register<VideoRecorderFactory>(() => new FfmpegVideoRecorder(recordingsFolder: tmp.File("rec"), log: output.WriteLine)));
        // Silent music with one 50 ms beep 1.5 s in; the stage flashes while the music stands in the beep, as a
        // dance follows its music.
        int rate = stage.Engine.Audio.outputRate;
        var samples = new float[rate * 4 * 2];
        for (int i = 0; i < rate / 20; i++)
            samples[2 * (rate * 3 / 2 + i)] = samples[2 * (rate * 3 / 2 + i) + 1] = 0.8f * MathF.Sin((float)(2 * Math.PI * 1000 * i / rate));
        var music = stage.PlayMusic(new FrostMasks.Engine.Audio.AudioClip("beat", samples, 2, rate));
        var cam = stage.Cam;
        cam.StartRecording();
        Assert.True(stage.RunUntil(() => cam.phase == RecordingPhase.Recording, 10));
        Assert.True(music.time < 1.2f, $"the music was already at {music.time:0.00} s");
        // From the first frame whose dance stands in the beep, for 0.1 s: a starved machine may draw no frame
        // inside the beep itself.
        float flashFrom = float.NaN;
        stage.Run(2.5, _ =>
        {
            if (float.IsNaN(flashFrom) && music.time >= 1.5f) flashFrom = music.time;
            stage.Renderer.Flash = !float.IsNaN(flashFrom) && music.time < flashFrom + 0.1f;
        });
        cam.StopRecording();
        Assert.True(stage.RunUntil(() => cam.phase == RecordingPhase.Idle && cam.ruta != null, 20));

        var flashFrame = Array.FindIndex(MediaProbe.FrameBrightness(cam.ruta!), b => b > 200);
        var beepSample = SoundAnalysis.Onset(MediaProbe.DecodeMono(cam.ruta!, rate));
        Assert.True(flashFrame > 0, "no flash frame");
        Assert.True(beepSample > 0, "no beep in the music");
        var offsetMs = ((double)beepSample / rate - flashFrame / 30.0) * 1000;
        output.WriteLine($"flash at frame {flashFrame} ({flashFrame / 30.0 * 1000:0} ms), music's beep at {beepSample * 1000.0 / rate:0} ms: sound - picture = {offsetMs:0} ms");
        // The flash shows from the first frame whose dance stands in the beep, so the beep began that much
        // before it (up to a window frame on a quiet machine); half a video frame of slot rounding either way.
        var expectedMs = (1.5 - flashFrom) * 1000;
        output.WriteLine($"the flash's frame began with the music at {flashFrom:0.000} s");
        Assert.InRange(offsetMs - expectedMs, -1000 / 30.0 - 17, 17);
    }
}

using System.Diagnostics;
using FrostMasks.Platform.Audio;
using FrostMasks.Platform.Ports;
using FrostMasks.Platform.Recording;
using FrostMasks.Tests.Fixtures;
using FrostMasks.Tests.Fixtures.Audio;
using FrostMasks.Tests.Fixtures.Media;
using Xunit.Abstractions;

namespace FrostMasks.Platform.Tests.Recording;

public class FfmpegVideoRecorderTests : IClassFixture<VirtualMicrophoneFixture>, IDisposable
{
    private const int Width = 540, Height = 960, Rate = 48000;
    private readonly VirtualMicrophone _vm;
    private readonly ITestOutputHelper _out;
    private readonly TempFolder _tmp = new();

    public FfmpegVideoRecorderTests(VirtualMicrophoneFixture fixture, ITestOutputHelper output)
    {
        _vm = fixture.Mic;
        _out = output;
    }

    public void Dispose() => _tmp.Dispose();

    private RecordingSettings Settings(bool withAudio = true, string? path = null) => new()
    {
        Width = Width, Height = Height, SampleRate = Rate, WithAudio = withAudio, OutputPath = path ?? _tmp.File("out.mp4"),
    };

    private static byte[] Solid(byte value)
    {
        var frame = new byte[Width * Height * 4];
        for (var i = 0; i < frame.Length; i += 4) { frame[i] = frame[i + 1] = frame[i + 2] = value; frame[i + 3] = 255; }
        return frame;
    }

    /// <summary>Commits frames at 30 per second of wall time until <paramref name="seconds"/> pass; picks each frame by elapsed time.</summary>
    /// <summary>Offers pictures at 30 a second for <paramref name="seconds"/>; <paramref name="shown"/> hears the moment each was shown at.</summary>
    private static void FeedFrames(IVideoRecorder recorder, double seconds, Func<double, byte[]> frameAt, Action<long>? shown = null)
    {
        var clock = Stopwatch.StartNew();
        for (var n = 0; clock.Elapsed.TotalSeconds < seconds; n++)
        {
            var picture = frameAt(clock.Elapsed.TotalSeconds);
            var shownAt = Stopwatch.GetTimestamp();
            recorder.CommitFrame(picture, shownAt);
            shown?.Invoke(shownAt);
            var next = (n + 1) / 30.0 - clock.Elapsed.TotalSeconds;
            if (next > 0) Thread.Sleep(TimeSpan.FromSeconds(next));
        }
    }

    [Fact]
    public async Task ThreeSecondsWithMicrophoneGiveTheSizeRateToneAndLength()
    {
        using var mic = new PulseAudioMicrophone(_vm.ServerAddress, Rate);
        using var player = _vm.Play(ToneWav.Tone(_tmp.File("tone.wav"), 440, 5));
        mic.Start();
        Assert.True(await mic.WaitForFirstSampleAsync(), mic.Problem);

        using var recorder = new FfmpegVideoRecorder(log: _out.WriteLine);
        Assert.True(recorder.Start(Settings(), out var error), error);
        // The recording's clock is the sound it is given: count it, so a starved machine (late or bunched
        // blocks, sleeps that overshoot) is judged by what really reached the recorder.
        // Only the part of each block that sounded after the first picture counts: the recording starts at the
        // moment that picture was shown, so sound captured before it is not the recording's. (Counted from the
        // feeding's start, or from a moment taken beside the picture's own, a starved machine that paused in
        // between made the sound look cut.)
        var blocks = new List<(long endedAt, int frames)>();
        var feeding = true;
        var fed = new Stopwatch();
        long firstPictureAt = 0;
        mic.SamplesCaptured += s =>
        {
            if (!Volatile.Read(ref feeding)) return;
            recorder.CommitSamples(s.Span);
            lock (blocks) blocks.Add((Stopwatch.GetTimestamp(), s.FrameCount));
        };
        var grey = Solid(128);
        fed.Start();
        FeedFrames(recorder, 3.0, _ => grey, shownAt =>
        {
            if (firstPictureAt == 0) firstPictureAt = shownAt;
        });
        Volatile.Write(ref feeding, false);
        fed.Stop();
        var result = await recorder.StopAsync();
        mic.Stop();

        Assert.True(result.Succeeded, result.Error);
        var probe = MediaProbe.Of(result.Path!);
        double soundGiven;
        lock (blocks)
            soundGiven = blocks.Sum(b =>
            {
                double endedAt = (double)(b.endedAt - firstPictureAt) / Stopwatch.Frequency;
                return Math.Max(0, endedAt - Math.Max(0, endedAt - (double)b.frames / Rate));
            });
        _out.WriteLine($"fed {fed.Elapsed.TotalSeconds:0.000} s, sound given {soundGiven:0.000} s; result {result.Duration.TotalSeconds:0.000} s; video {probe.VideoDuration:0.000} s, {probe.VideoFrames} frames; audio {probe.AudioDuration:0.000} s");
        Assert.Equal((Width, Height), (probe.Width, probe.Height));
        Assert.Equal("h264", probe.VideoCodec);
        Assert.Equal(30, probe.FrameRate, 3);
        // The length is the time the frames came for: the sound captured meanwhile, and silence for a
        // capture that fell behind on a starved machine. Never shorter than the sound, never longer than the feeding.
        Assert.Equal(fed.Elapsed.TotalSeconds, result.Duration.TotalSeconds, 0.1);
        Assert.True(result.Duration.TotalSeconds >= soundGiven - 1 / 30.0, $"sound of {soundGiven:0.000} s was cut");
        Assert.Equal(result.Duration.TotalSeconds, probe.VideoDuration, 1 / 30.0);
        Assert.Equal(probe.VideoFrames, (long)Math.Round(probe.VideoDuration * 30));
        var keys = MediaProbe.KeyFrameTimes(result.Path!);
        Assert.Equal(0, keys[0], 0.001);
        Assert.DoesNotContain(keys.Skip(1), t => t < 3.0 - 0.001); // one every 3 s
        Assert.True(probe.HasAudio);
        Assert.Equal("aac", probe.AudioCodec);
        Assert.Equal((Rate, 2), (probe.AudioSampleRate, probe.AudioChannels));
        Assert.Equal(probe.VideoDuration, probe.AudioDuration, 1 / 30.0);

        var sound = MediaProbe.DecodeMono(result.Path!, Rate);
        var middle = sound.AsSpan(Rate / 2, Rate * 2);
        Assert.True(SoundAnalysis.Rms(middle) > 3000, $"the tone is missing (rms {SoundAnalysis.Rms(middle):0})");
        Assert.Equal(440, SoundAnalysis.Frequency(middle, Rate), 440 * 0.02);
    }

    [Fact]
    public async Task AFlashAndABeepAtTheSameMomentLandTogether()
    {
        using var mic = new PulseAudioMicrophone(_vm.ServerAddress, Rate);
        using var speaker = PulseAudioOutput.TryOpen(_vm.ServerAddress, Rate, 2, TimeSpan.FromMilliseconds(20), out var speakerError);
        Assert.True(speaker is not null, speakerError);
        mic.Start();
        Assert.True(await mic.WaitForFirstSampleAsync(), mic.Problem);

        using var recorder = new FfmpegVideoRecorder(log: _out.WriteLine);
        Assert.True(recorder.Start(Settings(), out var error), error);
        mic.SamplesCaptured += s => recorder.CommitSamples(s.Span);

        // The speaker thread writes silence in 10 ms blocks and the beep at about 1 s; the moment the beep
        // reaches the sink is the write time plus the stream's latency, and that is when the flash is shown.
        var clock = Stopwatch.StartNew();
        var beepHeardAt = double.NaN;
        var speakerThread = new Thread(() =>
        {
            var block = new short[480 * 2];
            var beep = new short[4800 * 2];
            for (var i = 0; i < 4800; i++) beep[2 * i] = beep[2 * i + 1] = (short)(26000 * Math.Sin(2 * Math.PI * 1000 * i / Rate));
            while (clock.Elapsed.TotalSeconds < 2.5)
            {
                if (double.IsNaN(beepHeardAt) && clock.Elapsed.TotalSeconds >= 1.0)
                {
                    var at = clock.Elapsed + speaker!.Latency;
                    Volatile.Write(ref beepHeardAt, at.TotalSeconds);
                    speaker.Write(beep, out _);
                }
                else speaker!.Write(block, out _);
            }
        });
        speakerThread.Start();
        var black = Solid(0);
        var white = Solid(255);
        var flashUntil = double.NaN;
        FeedFrames(recorder, 2.5, t =>
        {
            var heard = Volatile.Read(ref beepHeardAt);
            if (!double.IsNaN(heard) && t >= heard && double.IsNaN(flashUntil)) flashUntil = t + 0.1;
            return !double.IsNaN(flashUntil) && t < flashUntil ? white : black;
        });
        speakerThread.Join();
        var result = await recorder.StopAsync();
        mic.Stop();
        Assert.True(result.Succeeded, result.Error);

        var brightness = MediaProbe.FrameBrightness(result.Path!);
        var flashFrame = Array.FindIndex(brightness, b => b > 200);
        var sound = MediaProbe.DecodeMono(result.Path!, Rate);
        var beepSample = SoundAnalysis.Onset(sound);
        Assert.True(flashFrame > 0, "no flash frame");
        Assert.True(beepSample > 0, "no beep");
        var flashSeconds = flashFrame / 30.0;
        var beepSeconds = (double)beepSample / Rate;
        var offsetMs = (beepSeconds - flashSeconds) * 1000;
        _out.WriteLine($"flash at frame {flashFrame} ({flashSeconds * 1000:0} ms), beep at {beepSeconds * 1000:0} ms: sound - picture = {offsetMs:0} ms");
        // Within two frames either way: the capture block and the frame period are the expected slack.
        Assert.InRange(offsetMs, -67, 67);
    }

    [Fact]
    public async Task WithoutSoundTheClockPacesTheFrames()
    {
        using var recorder = new FfmpegVideoRecorder(log: _out.WriteLine);
        Assert.True(recorder.Start(Settings(withAudio: false), out var error), error);
        var grey = Solid(90);
        // Offered at about 60 per second: half must be dropped to stay at 30.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 1.5) { recorder.CommitFrame(grey); Thread.Sleep(16); }
        var result = await recorder.StopAsync();

        Assert.True(result.Succeeded, result.Error);
        var probe = MediaProbe.Of(result.Path!);
        Assert.False(probe.HasAudio);
        Assert.InRange(probe.VideoDuration, 1.5 - 0.1, 1.5 + 0.1);
        Assert.Equal(result.Duration.TotalSeconds, probe.VideoDuration, 1 / 30.0);
    }

    [Fact]
    public async Task PicturesOfTheFirstSecondAreNotRefusedWhileFfmpegWaitsForTheDelayedSound()
    {
        // ffmpeg reads no picture before the first sound reaches it, and the track is written half a second
        // behind the clock: held back that long, the first pictures overflow the queue and the video repeats.
        // A recording without sound, just before, is the peer: what ffmpeg's start alone costs on this machine now.
        // Held back for the whole delay, all 12 places fill up and pictures are refused; the first sound sent at
        // once lets ffmpeg start reading about a third of a second sooner, some 10 pictures fewer waiting. On a
        // loaded machine ffmpeg's start with sound may fill the queue too, but so long as no picture is refused
        // nothing is lost: the fault is both at once. The fault shows in every pair; a machine at several times
        // its cores' load starved one pair's ffmpeg start (5 refused, the microphone moved on twice), so up to three
        // pairs are tried and only a fault in each fails.
        for (int pair = 1; ; pair++)
        {
            var alone = await AtTheStart(withAudio: false);
            var withSound = await AtTheStart(withAudio: true);
            _out.WriteLine($"pair {pair}: most pictures waiting for ffmpeg: {alone.MostWaiting} without sound, {withSound.MostWaiting} with it; " +
                           $"refused for a full queue: {alone.Refused} without sound, {withSound.Refused} with it");
            if (!(withSound.MostWaiting > alone.MostWaiting + 7 && withSound.Refused > alone.Refused)) return;
            Assert.False(pair == 3,
                $"{withSound.MostWaiting} pictures waited for ffmpeg with sound and {withSound.Refused} were refused; without sound {alone.MostWaiting} and {alone.Refused}");
        }
    }

    [Fact]
    public async Task AFirstPictureFromAFrameBegunBeforeTheStartKeepsTheSoundAsLongAsThePicture()
    {
        // On a busy machine the frame in which the recording starts may have begun a tenth of a second or more
        // earlier; the track starts with that picture, so it must have room for the sound of that moment.
        using var recorder = new FfmpegVideoRecorder(log: _out.WriteLine);
        var before = Stopwatch.GetTimestamp() - Stopwatch.Frequency / 4;
        Assert.True(recorder.Start(Settings(), out var error), error);
        var grey = Solid(80);
        var block = new short[Rate / 90 * 2];
        var beep = new short[block.Length];
        for (var i = 0; i < beep.Length / 2; i++) beep[2 * i] = beep[2 * i + 1] = (short)(26000 * Math.Sin(2 * Math.PI * 1000 * i / Rate));
        var step = Stopwatch.Frequency / 30;
        for (var n = 0; n < 30; n++)
        {
            // Pictures and sound on the clock from that earlier moment, handed over as they come due.
            var at = before + n * step;
            while (Stopwatch.GetTimestamp() < at) Thread.Sleep(1);
            recorder.CommitFrame(grey, at);
            for (var k = 0; k < 3; k++) recorder.CommitSamples(n == 15 && k == 0 ? beep : block, SoundSource.Microphone, at + k * step / 3);
        }
        var result = await recorder.StopAsync();

        Assert.True(result.Succeeded, result.Error);
        var probe = MediaProbe.Of(result.Path!);
        _out.WriteLine($"video {probe.VideoDuration:0.000} s, audio {probe.AudioDuration:0.000} s");
        Assert.True(probe.HasAudio);
        Assert.Equal(probe.VideoDuration, probe.AudioDuration, 1 / 30.0);
        // The beep sounded with picture 15: half a second into the file, not later by the time before the start.
        var onset = SoundAnalysis.Onset(MediaProbe.DecodeMono(result.Path!, Rate)) / (double)Rate;
        _out.WriteLine($"beep at {onset:0.000} s");
        Assert.Equal(0.5, onset, 1 / 30.0);
    }

    private int _startRuns;

    private async Task<(int MostWaiting, int Refused)> AtTheStart(bool withAudio)
    {
        var trace = new PictureTrace(1000);
        using var recorder = new FfmpegVideoRecorder(log: _out.WriteLine) { Trace = trace };
        Assert.True(recorder.Start(Settings(withAudio, _tmp.File($"start-{withAudio}-{++_startRuns}.mp4")), out var error), error);
        var feeding = true;
        var sound = new Thread(() =>
        {
            var block = new short[Rate / 100 * 2];
            while (Volatile.Read(ref feeding))
            {
                recorder.CommitSamples(block, SoundSource.Microphone, Stopwatch.GetTimestamp() - Stopwatch.Frequency / 100);
                Thread.Sleep(10);
            }
        });
        sound.Start();
        var grey = Solid(100);
        var clock = Stopwatch.StartNew();
        for (var n = 0; n < 45; n++)
        {
            recorder.CommitFrame(grey, Stopwatch.GetTimestamp());
            var next = (n + 1) / 30.0 - clock.Elapsed.TotalSeconds;
            if (next > 0) Thread.Sleep(TimeSpan.FromSeconds(next));
        }
        Volatile.Write(ref feeding, false);
        sound.Join();
        var result = await recorder.StopAsync();
        Assert.True(result.Succeeded, result.Error);
        Assert.Equal(45, trace.Offered);
        var entries = trace.Entries();
        return (entries.Max(e => e.Outcome == PictureTrace.Outcome.QueueFull ? e.Waiting + 1 : e.Waiting),
            entries.Count(e => e.Outcome == PictureTrace.Outcome.QueueFull));
    }

    [Theory]
    [InlineData(null, "glibc.malloc.mmap_threshold=8388608:glibc.malloc.trim_threshold=268435456")]
    [InlineData("", "glibc.malloc.mmap_threshold=8388608:glibc.malloc.trim_threshold=268435456")]
    [InlineData("glibc.malloc.arena_max=2", "glibc.malloc.arena_max=2:glibc.malloc.mmap_threshold=8388608:glibc.malloc.trim_threshold=268435456")]
    [InlineData("glibc.malloc.mmap_threshold=65536", "glibc.malloc.mmap_threshold=65536:glibc.malloc.trim_threshold=268435456")]
    [InlineData("glibc.malloc.trim_threshold=0:glibc.malloc.mmap_threshold=1", "glibc.malloc.trim_threshold=0:glibc.malloc.mmap_threshold=1")]
    public void TheEncodersAllocatorSettingsKeepTheUsersOwn(string? users, string expected) =>
        Assert.Equal(expected, FfmpegVideoRecorder.WithAllocatorTunables(users));

    [Theory]
    [InlineData("/nonexistent/ffmpeg")]
    [InlineData("not-a-program.txt")] // there, but not executable
    public void AMissingFfmpegIsReportedBeforeStarting(string name)
    {
        var path = name.StartsWith('/') ? name : _tmp.File(name);
        if (!name.StartsWith('/')) File.WriteAllText(path, "text");
        using var recorder = new FfmpegVideoRecorder(ffmpegPath: path);
        Assert.False(recorder.IsAvailable);
        Assert.Contains(path, recorder.UnavailableReason);
        Assert.False(recorder.Start(Settings(), out var error));
        Assert.Equal(recorder.UnavailableReason, error);
        Assert.False(File.Exists(_tmp.File("out.mp4")));
    }

    [Theory]
    [InlineData(541, 960)]
    [InlineData(540, 0)]
    public void OddOrEmptyFrameSizesAreRefused(int width, int height)
    {
        using var recorder = new FfmpegVideoRecorder();
        Assert.False(recorder.Start(Settings() with { Width = width, Height = height }, out var error));
        Assert.Contains($"{width}x{height}", error);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task FfmpegKilledMidRecordingIsAnErrorAndLeavesNoFile(bool withAudio)
    {
        using var recorder = new FfmpegVideoRecorder(log: _out.WriteLine);
        var failed = new TaskCompletionSource<string>();
        recorder.Failed += e => failed.TrySetResult(e);
        Assert.True(recorder.Start(Settings(withAudio), out var error), error);
        var grey = Solid(60);
        var silence = new short[480 * 2];
        var clock = Stopwatch.StartNew();
        var killedAt = double.NaN;
        // Keep committing after the kill: the caller must neither block nor see an exception. The kill
        // waits for ffmpeg to have made the file, which a starved machine can take a while to do.
        while (double.IsNaN(killedAt) ? clock.Elapsed.TotalSeconds < 30 : clock.Elapsed.TotalSeconds < killedAt + 1.3)
        {
            recorder.CommitFrame(grey);
            recorder.CommitSamples(silence);
            recorder.CommitSamples(silence);
            recorder.CommitSamples(silence);
            if (double.IsNaN(killedAt) && clock.Elapsed.TotalSeconds > 0.7 && File.Exists(_tmp.File("out.mp4")))
            {
                Process.GetProcessById(recorder.EncoderProcessId!.Value).Kill();
                killedAt = clock.Elapsed.TotalSeconds;
            }
            Thread.Sleep(30);
        }
        Assert.False(double.IsNaN(killedAt), "ffmpeg never made the file");
        Assert.Same(failed.Task, await Task.WhenAny(failed.Task, Task.Delay(10000)));
        var result = await recorder.StopAsync().WaitAsync(TimeSpan.FromSeconds(10));

        Assert.False(result.Succeeded);
        // Says what happened to ffmpeg, not only that a pipe broke.
        Assert.StartsWith("ffmpeg ended", result.Error);
        Assert.Contains("killed by signal 9", result.Error);
        Assert.False(File.Exists(_tmp.File("out.mp4")), "the partial file is still there");
    }

    [Fact]
    public async Task AFullDiskIsAnErrorNotACrash()
    {
        // /dev/full takes the open but fails every write with "No space left on device".
        using var recorder = new FfmpegVideoRecorder(log: _out.WriteLine);
        Assert.True(recorder.Start(Settings(withAudio: false, path: "/dev/full"), out var error), error);
        var grey = Solid(30);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 1.0) { recorder.CommitFrame(grey); Thread.Sleep(33); }
        var result = await recorder.StopAsync().WaitAsync(TimeSpan.FromSeconds(10));

        Assert.False(result.Succeeded);
        _out.WriteLine(result.Error);
        Assert.Contains("space", result.Error, StringComparison.OrdinalIgnoreCase);
        Assert.True(File.Exists("/dev/full"), "the device must never be removed");
    }

    [Fact]
    public async Task StoppingWithoutAnyFrameIsAnError()
    {
        using var recorder = new FfmpegVideoRecorder();
        Assert.True(recorder.Start(Settings(withAudio: false), out var error), error);
        var result = await recorder.StopAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(result.Succeeded);
        Assert.False(File.Exists(_tmp.File("out.mp4")));
    }

    [Fact]
    public async Task WhenTheSoundStopsComingSilenceKeepsThePictureGoing()
    {
        using var recorder = new FfmpegVideoRecorder(log: _out.WriteLine);
        Assert.True(recorder.Start(Settings(), out var error), error);
        var grey = Solid(100);
        var block = new short[480 * 2];
        var clock = Stopwatch.StartNew();
        var fed = 0;
        // Sound for the first half second only, as from a microphone that then stalls; frames for two seconds.
        for (var n = 0; clock.Elapsed.TotalSeconds < 2.0; n++)
        {
            while (clock.Elapsed.TotalSeconds < 0.5 && fed * 0.01 < clock.Elapsed.TotalSeconds) { recorder.CommitSamples(block); fed++; }
            recorder.CommitFrame(grey);
            var next = (n + 1) / 30.0 - clock.Elapsed.TotalSeconds;
            if (next > 0) Thread.Sleep(TimeSpan.FromSeconds(next));
        }
        var result = await recorder.StopAsync();

        Assert.True(result.Succeeded, result.Error);
        var probe = MediaProbe.Of(result.Path!);
        _out.WriteLine($"video {probe.VideoDuration:0.000} s, audio {probe.AudioDuration:0.000} s");
        Assert.InRange(probe.VideoDuration, 1.9, 2.1);
        Assert.Equal(probe.VideoDuration, probe.AudioDuration, 1 / 30.0);
    }

    [Fact]
    public async Task BadInputIsIgnoredWithoutThrowing()
    {
        using var recorder = new FfmpegVideoRecorder(log: _out.WriteLine);
        recorder.CommitFrame(Solid(1)); // before starting
        Assert.True(recorder.Start(Settings(), out var error), error);
        recorder.CommitFrame(new byte[10]);          // wrong size
        recorder.CommitSamples(new short[1]);         // not a whole stereo sample
        Assert.Equal(0, recorder.FramesWritten);
        Assert.False(recorder.Start(Settings(), out error)); // one recording per recorder
        var result = await recorder.StopAsync();
        Assert.False(result.Succeeded);
        recorder.CommitFrame(Solid(1));               // after stopping
        Assert.Same(recorder.StopAsync(), recorder.StopAsync());
    }
}

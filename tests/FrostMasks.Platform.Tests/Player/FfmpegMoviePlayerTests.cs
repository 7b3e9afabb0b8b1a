using FrostMasks.Tests.Fixtures.Timing;
using FrostMasks.Platform.Audio;
using FrostMasks.Platform.Player;
using FrostMasks.Platform.Ports;
using FrostMasks.Tests.Fixtures;
using FrostMasks.Tests.Fixtures.Audio;
using FrostMasks.Tests.Fixtures.Media;
using Xunit.Abstractions;

namespace FrostMasks.Platform.Tests.Player;

public class FfmpegMoviePlayerTests : IClassFixture<VirtualMicrophoneFixture>, IDisposable
{
    private const double Frame = 1 / 30.0;
    private readonly VirtualMicrophone _vm;
    private readonly ITestOutputHelper _out;
    private readonly TempFolder _tmp = new();
    private readonly string _clip;

    public FfmpegMoviePlayerTests(VirtualMicrophoneFixture fixture, ITestOutputHelper output)
    {
        _vm = fixture.Mic;
        _out = output;
        _clip = MediaProbe.MakeRampClip(_tmp.File("ramp.mp4"), 2);
    }

    public void Dispose() => _tmp.Dispose();

    private static async Task<MovieFrame> FrameWhere(IMoviePlayer player, Func<MovieFrame, bool> wanted, double timeoutSeconds = 3)
    {
        var until = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (DateTime.UtcNow < until)
        {
            if (player.LatestFrame is { } f && wanted(f)) return f;
            await Task.Delay(5);
        }
        throw new TimeoutException($"no such frame; the latest is {player.LatestFrame?.Time}");
    }

    [Fact]
    public async Task OpensPausedOnTheFirstPicture()
    {
        using var player = new FfmpegMoviePlayer(useSpeaker: false, log: _out.WriteLine);
        Assert.True(player.Open(_clip, out var error), error);

        Assert.Equal((64, 64), (player.Width, player.Height));
        Assert.Equal(2.0, player.Duration.TotalSeconds, 0.05);
        var first = await FrameWhere(player, _ => true);
        Assert.Equal(0, MediaProbe.RampFrameIndex(first.Rgba));
        Assert.Equal(64 * 64 * 4, first.Rgba.Length);
        await Task.Delay(300);
        Assert.False(player.IsPlaying);
        Assert.Equal(TimeSpan.Zero, player.Position);
        Assert.Equal(first.Serial, player.LatestFrame!.Serial); // nothing moved while paused
    }

    /// <summary>
    /// The latest picture and the frame its ramp shows, read as a renderer would within its frame: the
    /// player reuses a picture's buffer a few frames later, so a read that a busy machine stretched past
    /// that (newer pictures came meanwhile) is taken again.
    /// </summary>
    private static (MovieFrame Frame, int Ramp) ReadBeforeReuse(FfmpegMoviePlayer player)
    {
        for (int attempt = 0; ; attempt++)
        {
            var frame = player.LatestFrame!;
            int ramp = MediaProbe.RampFrameIndex(frame.Rgba);
            if (player.LatestFrame!.Serial - frame.Serial < 2 || attempt == 20) return (frame, ramp);
        }
    }

    [Fact]
    public async Task PlaysOnTheClockPausesAndSeeks()
    {
        using var player = new FfmpegMoviePlayer(useSpeaker: false, log: _out.WriteLine);
        Assert.True(player.Open(_clip, out var error), error);
        await FrameWhere(player, _ => true);

        using var starved = new StarvationMeter();
        var sincePlay = System.Diagnostics.Stopwatch.StartNew();
        player.Play();
        await Task.Delay(600);
        var (shown, ramp) = ReadBeforeReuse(player);
        var position = player.Position.TotalSeconds;
        // On the wall clock: a busy machine may resume this test late, and the film has played on meanwhile.
        Assert.InRange(position, 0.45, sincePlay.Elapsed.TotalSeconds + Frame);
        // The picture on show is the one for its time, and that time is the clock's, give or take the
        // frames a starved decoder may trail by.
        Assert.InRange(ramp, (int)Math.Round(shown.Time.TotalSeconds * 30) - 1, (int)Math.Round(shown.Time.TotalSeconds * 30) + 1);
        Assert.InRange(shown.Time.TotalSeconds, position - 2 * Frame - starved.StarvedSeconds, position + Frame);

        player.Pause();
        var held = player.Position;
        // A frame already decoded may still arrive after the pause, but nothing past the held time.
        var seen = new List<MovieFrame>();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromMilliseconds(300)) { seen.Add(player.LatestFrame!); await Task.Delay(5); }
        Assert.Equal(held, player.Position);
        Assert.All(seen, f => Assert.True(f.Time <= held + TimeSpan.FromSeconds(Frame), $"frame at {f.Time} after a pause at {held}"));
        // A decoder that trailed may still catch up to the held time; once there, the picture stays.
        await FrameWhere(player, f => f.Time >= held - TimeSpan.FromSeconds(2 * Frame), timeoutSeconds: 10);
        var heldSerial = player.LatestFrame!.Serial;
        await Task.Delay(200);
        Assert.Equal(heldSerial, player.LatestFrame!.Serial);

        player.Seek(TimeSpan.FromSeconds(1.5));
        var seeked = await FrameWhere(player, f => f.Serial > heldSerial);
        Assert.InRange(MediaProbe.RampFrameIndex(seeked.Rgba), 44, 46);
        Assert.Equal(1.5, seeked.Time.TotalSeconds, Frame);
        Assert.Equal(1.5, player.Position.TotalSeconds, 0.001);
        Assert.False(player.IsPlaying); // a seek keeps the paused state
    }

    [Fact]
    public async Task EndsAtTheEndAndPlaysAgainFromTheStart()
    {
        using var player = new FfmpegMoviePlayer(useSpeaker: false, log: _out.WriteLine);
        var ended = new TaskCompletionSource();
        player.Ended += () => ended.TrySetResult();
        Assert.True(player.Open(_clip, out var error), error);
        player.Seek(TimeSpan.FromSeconds(1.6));
        player.Play();
        await ended.Task.WaitAsync(TimeSpan.FromSeconds(3));

        Assert.True(player.IsEnded);
        Assert.False(player.IsPlaying);
        Assert.Equal(player.Duration, player.Position);
        Assert.InRange(MediaProbe.RampFrameIndex(player.LatestFrame!.Rgba), 57, 59);

        player.Play();
        Assert.False(player.IsEnded);
        await FrameWhere(player, f => f.Time < TimeSpan.FromSeconds(0.5));
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public async Task TheSoundGoesToTheSpeakerAndSetsTheClock()
    {
        // The virtual microphone hears the virtual speaker, so what the player plays can be captured.
        using var player = new FfmpegMoviePlayer(pulseServer: _vm.ServerAddress, log: _out.WriteLine);
        using var mic = new PulseAudioMicrophone(_vm.ServerAddress);
        var heard = new List<short>();
        mic.SamplesCaptured += s => { lock (heard) for (var i = 0; i < s.FrameCount; i++) heard.Add(s.Buffer[i * s.Channels]); };
        mic.Start();
        Assert.True(await mic.WaitForFirstSampleAsync(), mic.Problem);
        Assert.True(player.Open(_clip, out var error), error);
        await FrameWhere(player, _ => true);

        lock (heard) heard.Clear();
        using var starved = new StarvationMeter();
        var wall = System.Diagnostics.Stopwatch.StartNew();
        player.Play();
        await Task.Delay(1000);
        Assert.True(player.IsSoundPlaying);
        var position = player.Position.TotalSeconds;
        var elapsed = wall.Elapsed.TotalSeconds;
        player.Pause();
        mic.Stop();

        short[] sound;
        lock (heard) sound = heard.ToArray();
        // How late the sound was heard after Play, on the microphone's own stream: a starved machine starts
        // the decoder and the speaker late, and the clock must wait for them.
        var onset = SoundAnalysis.Onset(sound, 1000);
        var heardLate = onset < 0 ? 0 : (double)onset / 48000;
        _out.WriteLine($"played for {elapsed:0.000} s of wall time; the sound was heard {heardLate:0.000} s after Play; the machine starved the test for {starved.StarvedSeconds:0.000} s");
        // The clock is the sound played: never ahead of the time that passed, and behind it only by as much
        // as the sound itself came late.
        Assert.InRange(position, elapsed - 0.1 - Math.Max(heardLate, starved.StarvedSeconds), elapsed + 0.1);
        var loud = sound.AsSpan(sound.Length / 4, sound.Length / 2);
        _out.WriteLine($"position {position:0.000} s; heard rms {SoundAnalysis.Rms(loud):0}, {SoundAnalysis.Frequency(loud, 48000):0.0} Hz");
        Assert.True(SoundAnalysis.Rms(loud) > 1000, "the tone did not reach the speaker");
        Assert.Equal(440, SoundAnalysis.Frequency(loud, 48000), 440 * 0.02);
    }

    [Fact]
    public async Task WithoutASoundServerItPlaysSilentlyOnTheWallClock()
    {
        using var player = new FfmpegMoviePlayer(pulseServer: "unix:/nonexistent/frost/native", log: _out.WriteLine);
        Assert.True(player.Open(_clip, out var error), error);
        var wall = System.Diagnostics.Stopwatch.StartNew();
        player.Play();
        await Task.Delay(500);
        var position = player.Position.TotalSeconds;
        var elapsed = wall.Elapsed.TotalSeconds;
        Assert.False(player.IsSoundPlaying);
        // On the wall clock: as far as the time that really passed, which a busy machine stretches past the 500 ms asked for.
        Assert.InRange(position, elapsed - 0.1, elapsed + 0.02);
        await FrameWhere(player, f => f.Time > TimeSpan.FromSeconds(0.3));
    }

    [Theory]
    [InlineData("missing.mp4", "there is no video")]
    [InlineData("notes.txt", "not a playable video")]
    public void UnplayableFilesAreRefused(string name, string expected)
    {
        var path = _tmp.File(name);
        if (name.EndsWith(".txt")) File.WriteAllText(path, "not a video");
        using var player = new FfmpegMoviePlayer(useSpeaker: false);
        Assert.False(player.Open(path, out var error));
        Assert.Contains(expected, error);
        Assert.False(player.IsOpen);
        player.Play(); // harmless when nothing is open
        Assert.Null(player.LatestFrame);
    }

    [Fact]
    public void AMissingFfmpegIsRefused()
    {
        using var player = new FfmpegMoviePlayer(ffmpegPath: "/nonexistent/ffmpeg");
        Assert.False(player.Open(_clip, out var error));
        Assert.Contains("/nonexistent/ffmpeg", error);
    }
}

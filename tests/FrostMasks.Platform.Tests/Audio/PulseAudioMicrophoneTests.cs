/*
 * Runs the PulseAudio microphone against virtual sound servers: tones played into one must be
 * heard at the right pitch, and missing, silent or dying servers must end in the matching state
 * with a problem text. The tests start the microphone, await its first sample, then look at
 * captured blocks or at the sequence of states. The healthy server comes from a class fixture and
 * is shared, so tests that need a silent or killed server start their own.
 */
using System.Diagnostics;
using FrostMasks.Platform.Audio;
using FrostMasks.Platform.Ports;
using FrostMasks.Tests.Fixtures;
using FrostMasks.Tests.Fixtures.Audio;

namespace FrostMasks.Platform.Tests.Audio;

public class PulseAudioMicrophoneTests : IClassFixture<VirtualMicrophoneFixture>, IDisposable
{
    private readonly VirtualMicrophone _vm;
    private readonly TempFolder _tmp = new();

    public PulseAudioMicrophoneTests(VirtualMicrophoneFixture fixture) => _vm = fixture.Mic;

    public void Dispose() => _tmp.Dispose();

    /// <summary>
    /// Collects exactly the wanted number of frames, 24000 for half a second at 48 kHz, however the
    /// blocks are cut. The handler stays subscribed, but once the array is full it writes nothing
    /// more. Sound that stops arriving ends in a TimeoutException three seconds after the wanted
    /// length.
    /// </summary>
    private static async Task<short[]> CaptureMono(IMicrophone mic, TimeSpan length)
    {
        var frames = (int)(mic.SampleRate * length.TotalSeconds);
        var mono = new short[frames];
        var filled = 0;
        var done = new TaskCompletionSource();
        mic.SamplesCaptured += s =>
        {
            // Samples are interleaved, so stepping by the channel count picks the first channel of
            // each frame.
            for (var i = 0; i < s.FrameCount && filled < frames; i++) mono[filled++] = s.Buffer[i * s.Channels];
            if (filled == frames) done.TrySetResult();
        };
        await done.Task.WaitAsync(length + TimeSpan.FromSeconds(3));
        return mono;
    }

    /// <summary>True once a block of the microphone's sound is as loud as the fed tone.</summary>
    private static async Task<bool> ToneHeard(IMicrophone mic, TimeSpan timeout)
    {
        // Without this option the awaiting test could continue inside the microphone's own event
        // call.
        var heard = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Listen(MicrophoneSamples s)
        {
            var mono = new short[s.FrameCount];
            for (var i = 0; i < s.FrameCount; i++) mono[i] = s.Buffer[i * s.Channels];
            if (SoundAnalysis.Rms(mono) > 3000) heard.TrySetResult();
        }
        mic.SamplesCaptured += Listen;
        // A time-out gives false instead of an exception, so the caller can fail with its own
        // message; the listener is removed either way.
        try { return await Task.WhenAny(heard.Task, Task.Delay(timeout)) == heard.Task; }
        finally { mic.SamplesCaptured -= Listen; }
    }

    [Theory]
    [InlineData(48000, 880)]
    [InlineData(44100, 440)] // the server resamples to what we ask for
    public async Task HearsTheFedTone(int sampleRate, double frequency)
    {
        using var mic = new PulseAudioMicrophone(_vm.ServerAddress, sampleRate);
        var states = new List<MicrophoneState>();
        mic.StateChanged += s => { lock (states) states.Add(s); };
        // Long enough to outlast a slow start on a busy machine: the capture below must fall inside it.
        using var player = _vm.Play(ToneWav.Tone(_tmp.File("tone.wav"), frequency, 10));
        mic.Start();
        Assert.True(await mic.WaitForFirstSampleAsync(), mic.Problem);
        Assert.True(mic.Position > 0);
        // From when the tone is heard: on a busy machine the player starts late, and a fixed wait would
        // measure silence instead.
        Assert.True(await ToneHeard(mic, TimeSpan.FromSeconds(5)), "the tone never reached the microphone");
        var sound = await CaptureMono(mic, TimeSpan.FromSeconds(0.5));
        mic.Stop();

        Assert.True(SoundAnalysis.Rms(sound) > 3000, $"tone missing, rms {SoundAnalysis.Rms(sound):0}");
        // The tolerance is 2 % of the tone: 17.6 Hz at 880, 8.8 Hz at 440.
        Assert.Equal(frequency, SoundAnalysis.Frequency(sound, sampleRate), frequency * 0.02);
        // The exact list also rules out a stall or a repeated state on the way.
        lock (states) Assert.Equal([MicrophoneState.Starting, MicrophoneState.Running, MicrophoneState.Stopped], states);
        Assert.Equal(MicrophoneState.Stopped, mic.State);
    }

    [Fact]
    public async Task StartsAgainAfterStopping()
    {
        using var mic = new PulseAudioMicrophone(_vm.ServerAddress);
        mic.Start();
        Assert.True(await mic.WaitForFirstSampleAsync(), mic.Problem);
        mic.Stop();
        mic.Start();
        Assert.True(await mic.WaitForFirstSampleAsync(), mic.Problem);
        Assert.Equal(MicrophoneState.Running, mic.State);
    }

    [Theory]
    [InlineData("unix:/nonexistent/frost/native")]
    [InlineData("tcp:127.0.0.1:1")]
    public async Task NoServerIsReportedQuicklyWithoutThrowing(string server)
    {
        using var mic = new PulseAudioMicrophone(server);
        var clock = Stopwatch.StartNew();
        mic.Start();
        // The five-second limit only turns a hang into a failure; the real demand on speed is the
        // 1.4 s below, which shows the answer came from the failed connection and not from waiting
        // out the first-sample time-out.
        var gotSound = await mic.WaitForFirstSampleAsync().WaitAsync(TimeSpan.FromSeconds(5));

        Assert.False(gotSound);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1.4), $"took {clock.Elapsed.TotalMilliseconds:0} ms, as long as the first-sample time-out");
        Assert.Equal(MicrophoneState.Unavailable, mic.State);
        Assert.StartsWith("no microphone", mic.Problem);

        // Asking again tries again, instead of keeping the old answer.
        var states = new List<MicrophoneState>();
        mic.StateChanged += s => { lock (states) states.Add(s); };
        mic.Start();
        Assert.False(await mic.WaitForFirstSampleAsync().WaitAsync(TimeSpan.FromSeconds(5)));
        lock (states) Assert.Equal([MicrophoneState.Starting, MicrophoneState.Unavailable], states);
        mic.Stop();
    }

    [Fact]
    public async Task ASourceThatNeverDeliversIsReportedAsNoSoundAfterTheTimeOut()
    {
        // This server accepts the connection but its source gives no samples, so the time-out is
        // the only way to notice.
        using var silent = VirtualMicrophone.Start(deadSource: true);
        using var mic = new PulseAudioMicrophone(silent.ServerAddress, firstSampleTimeout: TimeSpan.FromMilliseconds(600));
        var clock = Stopwatch.StartNew();
        mic.Start();
        Assert.False(await mic.WaitForFirstSampleAsync().WaitAsync(TimeSpan.FromSeconds(5)));

        // The lower bound lies just under the 600 ms time-out: an earlier answer would mean the
        // microphone gave up without waiting.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.55, 2.0);
        Assert.Equal(MicrophoneState.NoSound, mic.State);
        Assert.Contains("no sound", mic.Problem);
        Assert.Equal(0, mic.Position);
        mic.Stop();
    }

    [Fact]
    public async Task AServerDyingMidCaptureIsReported()
    {
        using var doomed = VirtualMicrophone.Start();
        using var mic = new PulseAudioMicrophone(doomed.ServerAddress, stallTimeout: TimeSpan.FromMilliseconds(400));
        var lost = new TaskCompletionSource<MicrophoneState>();
        // A dead server may show first as sound running dry or as a lost connection, so either
        // state counts; the first one is kept and must still hold afterwards.
        mic.StateChanged += s => { if (s is MicrophoneState.Stalled or MicrophoneState.Unavailable) lost.TrySetResult(s); };
        mic.Start();
        // Sound must be flowing before the kill, or the test would see a failed start instead of a
        // loss during capture.
        Assert.True(await mic.WaitForFirstSampleAsync(), mic.Problem);

        doomed.Kill();
        var state = await lost.Task.WaitAsync(TimeSpan.FromSeconds(3));
        Assert.Equal(state, mic.State);
        Assert.NotNull(mic.Problem);

        // Stop must not hang on a server that can no longer answer.
        var stopping = Stopwatch.StartNew();
        mic.Stop();
        Assert.True(stopping.Elapsed < TimeSpan.FromSeconds(1));
    }
}

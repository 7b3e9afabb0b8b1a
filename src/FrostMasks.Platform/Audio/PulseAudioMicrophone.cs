/*
 * Reads fixed-size blocks of 16-bit sound from PulseAudio and hands each one to SamplesCaptured on
 * the capture thread. Each Start creates a Run holding its own thread, watchdog timer, stop flag
 * and first-sample task, so a thread left over from an earlier run cannot change the state of a
 * newer one. The capture thread reports Running and Unavailable, while the watchdog reports
 * NoSound and Stalled; both go through SetState. Stop detaches the run, waits briefly for its
 * thread and sets Stopped itself.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Audio;

/// <summary>
/// Captures the default PulseAudio source on a thread of its own. A missing server is refused by the
/// library within milliseconds; a server that dies while capturing just stops delivering, so a watchdog
/// reports the stall, and a device that never delivers is reported as "no sound" after a time-out.
/// </summary>
public sealed class PulseAudioMicrophone : IMicrophone
{
    private readonly string? _server;
    private readonly TimeSpan _firstSampleTimeout;
    private readonly TimeSpan _stallTimeout;
    private readonly TimeSpan _blockLength;
    private readonly Action<string> _log;
    private readonly object _gate = new();

    /// <summary>
    /// Set from Start until Stop, even after capture has ended as Unavailable, which is how Start
    /// recognises a run it may replace.
    /// </summary>
    private Run? _run;
    private volatile MicrophoneState _state = MicrophoneState.Stopped;
    private volatile string? _problem;
    /// <summary>
    /// Counts frames, not single samples: a stereo pair adds one. It restarts at zero with each
    /// Start and survives Stop.
    /// </summary>
    private long _position;

    /// <param name="server">PulseAudio server address ("unix:/path/native"); null uses the user's default.</param>
    public PulseAudioMicrophone(string? server = null, int sampleRate = 48000, int channels = 2,
        TimeSpan? firstSampleTimeout = null, TimeSpan? stallTimeout = null, TimeSpan? blockLength = null, Action<string>? log = null)
    {
        _server = server;
        SampleRate = sampleRate;
        Channels = channels;
        _firstSampleTimeout = firstSampleTimeout ?? TimeSpan.FromSeconds(1.5);
        _stallTimeout = stallTimeout ?? TimeSpan.FromSeconds(1);
        _blockLength = blockLength ?? TimeSpan.FromMilliseconds(10);
        _log = log ?? (_ => { });
    }

    public MicrophoneState State => _state;
    public string? Problem => _problem;
    public int SampleRate { get; }
    public int Channels { get; }
    public long Position => Interlocked.Read(ref _position);

    public event Action<MicrophoneSamples>? SamplesCaptured;
    public event Action<MicrophoneState>? StateChanged;

    public void Start()
    {
        lock (_gate)
        {
            if (_run is { } current)
            {
                // Running (or still trying): nothing to do. Ended for want of a device: try again.
                if (current.Thread?.IsAlive == true && _state != MicrophoneState.Unavailable) return;
                // Marks the old run as stopping before it is dropped, so SetState ignores anything
                // its thread or timer still reports.
                current.Stopping = true;
                current.Watchdog?.Dispose();
                _run = null;
            }
            Interlocked.Exchange(ref _position, 0);
            _problem = null;
            var run = new Run();
            _run = run;
            // Starting is set before the thread exists, so it cannot overwrite a state reported by
            // Capture.
            SetState(run, MicrophoneState.Starting, null);
            run.Thread = new Thread(() => Capture(run)) { IsBackground = true, Name = "microphone capture" };
            run.Watchdog = new Timer(_ => Watch(run), null, 50, 50);
            run.Thread.Start();
        }
    }

    public void Stop()
    {
        Run? run;
        // Taking the run under the lock lets only one of several concurrent Stop calls finish it;
        // the others find null and return.
        lock (_gate) { run = _run; _run = null; }
        if (run is null) return;
        // Set before the join: the capture loop checks it after each read, and a read that fails
        // from here on is not reported as a broken microphone.
        run.Stopping = true;
        run.Watchdog?.Dispose();
        // A read into a dead server may never return: the thread is left to end on its own.
        if (run.Thread is { } t && t != Thread.CurrentThread && !t.Join(500))
            _log("microphone: capture thread did not stop in time; left to finish on its own");
        // Releases anyone still waiting for sound; it has no effect if the result is already
        // known.
        run.FirstSample.TrySetResult(false);
        // Written directly because SetState refuses changes from a stopping run.
        _state = MicrophoneState.Stopped;
        RaiseState(MicrophoneState.Stopped);
    }

    public Task<bool> WaitForFirstSampleAsync()
    {
        var run = _run;
        // Without a run, answers from the last one: true if it delivered any frames.
        if (run is null) return Task.FromResult(Position > 0);
        return run.FirstSample.Task;
    }

    private void Capture(Run run)
    {
        // At the defaults, 48000 Hz for 10 ms gives 480 frames, which is 1920 bytes or 960 shorts
        // in stereo. The minimum of one frame keeps a tiny block length from producing empty
        // buffers.
        var blockFrames = Math.Max(1, (int)(SampleRate * _blockLength.TotalSeconds));
        var bytes = new byte[blockFrames * Channels * 2];
        var samples = new short[blockFrames * Channels];
        var handle = PulseSimple.Open(_server, "Frost Masks", record: true, "microphone", SampleRate, Channels, bytes.Length, out var error);
        if (handle == IntPtr.Zero)
        {
            _log($"microphone unavailable: {error}");
            SetState(run, MicrophoneState.Unavailable, $"no microphone: {error}");
            run.FirstSample.TrySetResult(false);
            return;
        }
        try
        {
            while (!run.Stopping)
            {
                if (!PulseSimple.Read(handle, bytes, out error))
                {
                    if (!run.Stopping)
                    {
                        _log($"microphone stopped: {error}");
                        SetState(run, MicrophoneState.Unavailable, $"the microphone stopped: {error}");
                    }
                    break;
                }
                if (run.Stopping) break;
                MemoryMarshal.Cast<byte, short>(bytes).CopyTo(samples);
                // Add returns the total including this block, so subtracting the block gives its
                // starting frame: 0 for the first, 480 for the second at the defaults.
                var position = Interlocked.Add(ref _position, blockFrames);
                // Must precede the change to Running: the watchdog measures stalls from this
                // value, and its initial zero would look like a long silence.
                Volatile.Write(ref run.LastSampleTicks, Stopwatch.GetTimestamp());
                // Also brings the state back from NoSound or Stalled when sound arrives late. A
                // first-sample task already completed with false stays false.
                if (_state != MicrophoneState.Running) SetState(run, MicrophoneState.Running, null);
                run.FirstSample.TrySetResult(true);
                try { SamplesCaptured?.Invoke(new MicrophoneSamples(samples, blockFrames, Channels, position - blockFrames)); }
                catch (Exception e) { _log($"microphone: sample handler threw: {e.Message}"); }
            }
        }
        finally
        {
            PulseSimple.Free(handle);
            run.FirstSample.TrySetResult(false);
        }
    }

    private void Watch(Run run)
    {
        if (run.Stopping) return;
        var state = _state;
        // Only Starting and Running can time out, so each silence is reported once. The timer
        // checks every 50 ms, so a report may come slightly after the limit.
        if (state == MicrophoneState.Starting && Stopwatch.GetElapsedTime(run.StartedTicks) > _firstSampleTimeout)
        {
            var why = $"no sound from the microphone within {_firstSampleTimeout.TotalSeconds:0.0} s";
            _log($"microphone: {why}; recording goes on without sound");
            SetState(run, MicrophoneState.NoSound, why);
            run.FirstSample.TrySetResult(false);
        }
        else if (state == MicrophoneState.Running &&
                 Stopwatch.GetElapsedTime(Volatile.Read(ref run.LastSampleTicks)) > _stallTimeout)
        {
            var why = $"the microphone delivered nothing for {_stallTimeout.TotalSeconds:0.0} s";
            _log($"microphone: {why}");
            SetState(run, MicrophoneState.Stalled, why);
        }
    }

    private void SetState(Run run, MicrophoneState state, string? problem)
    {
        lock (_gate)
        {
            // The check and the write share the lock, and an unchanged state raises no event.
            if (run.Stopping || _state == state) return;
            _state = state;
            _problem = problem;
        }
        RaiseState(state);
    }

    private void RaiseState(MicrophoneState state)
    {
        // Handlers run on whichever thread caused the change: the caller of Start or Stop, the
        // capture thread or a timer thread. An exception from one is logged so that it cannot end
        // that thread.
        try { StateChanged?.Invoke(state); }
        catch (Exception e) { _log($"microphone: state handler threw: {e.Message}"); }
    }

    public void Dispose() => Stop();

    private sealed class Run
    {
        public Thread? Thread;
        public Timer? Watchdog;
        public volatile bool Stopping;
        public long StartedTicks = Stopwatch.GetTimestamp();
        public long LastSampleTicks;
        /// <summary>
        /// Completed once: true by the first block, false by a time-out, failure or stop.
        /// Continuations run asynchronously so that awaiting code does not hold up the capture
        /// thread.
        /// </summary>
        public readonly TaskCompletionSource<bool> FirstSample = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}

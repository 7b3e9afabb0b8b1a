using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Recording;

/// <summary>
/// Records through an ffmpeg child process: raw RGBA frames on its stdin, PCM through a named pipe,
/// H.264 + AAC out. Two writer threads behind bounded queues keep the callers from waiting on ffmpeg;
/// the frame count follows the sound's sample count (or a clock without sound).
/// </summary>
public sealed class FfmpegVideoRecorder : IVideoRecorder
{
    private const int VideoQueueFrames = 8;
    private const int AudioQueueBlocks = 512;
    // Sound further behind the clock than this is taken as a stalled microphone and filled with silence.
    private static readonly TimeSpan AudioStallTolerance = TimeSpan.FromMilliseconds(500);
    // At the stop, sound this far behind is a stall rather than the capture's normal lag.
    private static readonly TimeSpan StallAtStop = TimeSpan.FromMilliseconds(200);
    private static readonly TimeSpan FinishTimeout = TimeSpan.FromSeconds(30);

    private readonly string? _ffmpeg;
    private readonly string _recordingsFolder;
    private readonly Action<string> _log;
    private readonly object _gate = new();

    private RecordingSettings? _settings;
    private Process? _process;
    private string? _fifoDir;
    private string? _fifoPath;
    private Thread? _videoWriter, _audioWriter;
    private BlockingCollection<VideoItem>? _videoQueue;
    private BlockingCollection<short[]>? _audioQueue;
    private readonly ConcurrentBag<byte[]> _framePool = new();
    private readonly Stopwatch _clock = new();
    private TimeSpan? _stoppedAt;
    private long _silenceStandingIn; // sample frames of silence filled in for a stalled microphone
    private FramePacer? _pacer;
    private byte[]? _lastFrame; // a pooled copy kept for padding at the end
    private long _samplesQueued;
    private int _frameBytes;
    private volatile string? _failure;
    private volatile bool _stopping;
    private int _failedRaised;
    private int _wrongSizeLogged;
    private readonly StderrTail _stderr = new();
    private Task<RecordingResult>? _stopTask;

    public FfmpegVideoRecorder(string? ffmpegPath = null, string? recordingsFolder = null, Action<string>? log = null)
    {
        _ffmpeg = FfmpegLocator.Find("ffmpeg", ffmpegPath, out var reason);
        UnavailableReason = reason;
        _recordingsFolder = recordingsFolder ?? DefaultRecordingsFolder();
        _log = log ?? (_ => { });
    }

    public bool IsAvailable => _ffmpeg is not null;
    public string? UnavailableReason { get; }
    public bool IsRecording => _process is not null && !_stopping && _failure is null;
    public string? OutputPath { get; private set; }
    /// <summary>Frames written so far, repeats included.</summary>
    public long FramesWritten { get { lock (_gate) return _pacer?.FramesWritten ?? 0; } }
    /// <summary>Process id of the running ffmpeg, for diagnostics.</summary>
    public int? EncoderProcessId => _process is { } p ? p.Id : null;

    public event Action<string>? Failed;

    public static string DefaultRecordingsFolder()
    {
        var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(cache)) cache = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(cache, "FrostMasks", "recordings");
    }

    public bool Start(RecordingSettings settings, out string? error)
    {
        error = null;
        if (_ffmpeg is null) { error = UnavailableReason; return false; }
        if (_settings is not null) { error = "this recorder has already been used; make a new one for every recording"; return false; }
        if (settings.Validate() is { } invalid) { error = invalid; return false; }

        try
        {
            // A full path starts with '/': ffmpeg cannot take it for an option, "-" or a protocol such as "pipe:".
            OutputPath = Path.GetFullPath(settings.OutputPath ?? NewOutputPath());
            Directory.CreateDirectory(Path.GetDirectoryName(OutputPath)!);
            _frameBytes = settings.Width * settings.Height * 4;
            _pacer = new FramePacer(settings.FrameRate);
            _videoQueue = new BlockingCollection<VideoItem>(VideoQueueFrames);
            if (settings.WithAudio)
            {
                _fifoDir = Directory.CreateTempSubdirectory("frostmasks-rec-").FullName;
                _fifoPath = Path.Combine(_fifoDir, "sound.pcm");
                NativeFifo.Create(_fifoPath);
                _audioQueue = new BlockingCollection<short[]>(AudioQueueBlocks);
            }

            var psi = new ProcessStartInfo(_ffmpeg)
            {
                UseShellExecute = false,
                RedirectStandardInput = true,
                RedirectStandardOutput = false,
                RedirectStandardError = true,
            };
            foreach (var a in BuildArguments(settings, _fifoPath, OutputPath)) psi.ArgumentList.Add(a);
            var process = new Process { StartInfo = psi, EnableRaisingEvents = true };
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) _stderr.Add(e.Data); };
            process.Exited += (_, _) => OnEncoderExited();
            _settings = settings;
            process.Start();
            _process = process;
            process.BeginErrorReadLine();
        }
        catch (Exception e)
        {
            error = $"could not start ffmpeg: {e.Message}";
            _log(error);
            CleanUp(deleteOutput: false); // ffmpeg never ran: whatever is at the path is not ours
            _settings = null;
            _videoQueue = null;
            _audioQueue = null;
            return false;
        }

        _clock.Start();
        _videoWriter = new Thread(WriteVideo) { IsBackground = true, Name = "recorder video writer" };
        _videoWriter.Start();
        if (_audioQueue is not null)
        {
            _audioWriter = new Thread(WriteAudio) { IsBackground = true, Name = "recorder sound writer" };
            _audioWriter.Start();
        }
        _log($"recording {settings.Width}x{settings.Height} to {OutputPath}" + (settings.WithAudio ? $" with sound at {settings.SampleRate} Hz" : " without sound"));
        return true;
    }

    /// <summary>The ffmpeg command line for <paramref name="settings"/>; <paramref name="soundPipe"/> null records video only.</summary>
    public static IReadOnlyList<string> BuildArguments(RecordingSettings settings, string? soundPipe, string outputPath)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // Both inputs are fully described, so probing them only delays the start (by about a second).
        var args = new List<string>
        {
            "-hide_banner", "-nostdin", "-loglevel", "error", "-y",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{settings.Width}x{settings.Height}",
            "-r", settings.FrameRate.ToString(inv), "-probesize", "32", "-analyzeduration", "0", "-thread_queue_size", "16", "-i", "pipe:0",
        };
        if (soundPipe is not null && settings.WithAudio)
            args.AddRange(["-f", "s16le", "-ar", settings.SampleRate.ToString(inv), "-ac", settings.ChannelCount.ToString(inv),
                "-probesize", "32", "-analyzeduration", "0", "-thread_queue_size", "1024", "-i", soundPipe]);
        args.AddRange(["-map", "0:v"]);
        if (soundPipe is not null && settings.WithAudio) args.AddRange(["-map", "1:a"]);
        args.AddRange(["-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p",
            "-b:v", settings.BitRate.ToString(inv), "-g", settings.KeyFrameIntervalFrames.ToString(inv)]);
        if (soundPipe is not null && settings.WithAudio) args.AddRange(["-c:a", "aac"]);
        args.AddRange(["-movflags", "+faststart", "-f", "mp4", outputPath]);
        return args;
    }

    public void CommitFrame(ReadOnlySpan<byte> rgba)
    {
        var settings = _settings;
        if (settings is null || _stopping || _failure is not null || _videoQueue is null) return;
        if (rgba.Length != _frameBytes)
        {
            if (Interlocked.Exchange(ref _wrongSizeLogged, 1) == 0) _log($"recorder: frame of {rgba.Length} bytes ignored, expected {_frameBytes} ({settings.Width}x{settings.Height} RGBA)");
            return;
        }
        lock (_gate)
        {
            if (_stopping) return;
            if (settings.WithAudio) FillStalledSound();
            var copies = _pacer!.TakeCopies(MediaSeconds());
            if (copies == 0) return;
            var buffer = RentFrame();
            rgba.CopyTo(buffer);
            if (!_videoQueue.TryAdd(new VideoItem(buffer, copies), 5))
            {
                // ffmpeg is behind: drop this one, the next frame is repeated to catch up.
                _pacer.Unwrite(copies);
                _framePool.Add(buffer);
                return;
            }
            if (_lastFrame is null) _lastFrame = new byte[_frameBytes];
            rgba.CopyTo(_lastFrame);
        }
    }

    public void CommitSamples(ReadOnlySpan<short> interleaved)
    {
        var settings = _settings;
        if (settings is null || !settings.WithAudio || _stopping || _failure is not null || _audioQueue is null) return;
        var channels = settings.ChannelCount;
        var usable = interleaved.Length - interleaved.Length % channels;
        if (usable == 0) return;
        lock (_gate)
        {
            if (_stopping) return;
            var block = interleaved[..usable];
            // Sound that comes late after a stall was filled with silence would put the sound track ahead of
            // the clock: as much of it as the silence stood in for is left out, so both stay in step.
            if (_silenceStandingIn > 0)
            {
                long frames = usable / channels;
                long ahead = _samplesQueued + frames - (long)((_clock.Elapsed.TotalSeconds + 0.1) * settings.SampleRate);
                long skip = Math.Min(Math.Min(Math.Max(0, ahead), _silenceStandingIn), frames);
                _silenceStandingIn -= skip;
                block = block[(int)(skip * channels)..];
            }
            if (!block.IsEmpty) QueueSound(block.ToArray());
        }
    }

    private void QueueSound(short[] block)
    {
        if (_audioQueue!.TryAdd(block, 5)) _samplesQueued += block.Length / _settings!.ChannelCount;
        else _log("recorder: sound block dropped, ffmpeg is not reading");
    }

    private void FillStalledSound()
    {
        var s = _settings!;
        var behind = _clock.Elapsed.TotalSeconds - (double)_samplesQueued / s.SampleRate;
        if (behind <= AudioStallTolerance.TotalSeconds) return;
        // Fill up to a little short of the clock so late samples still fit after the silence.
        var frames = (long)((behind - 0.1) * s.SampleRate);
        _log($"recorder: no sound for {behind:0.00} s, filling {frames} sample frames of silence");
        QueueSilence(frames);
        _silenceStandingIn += frames;
    }

    private void QueueSilence(long frames)
    {
        var s = _settings!;
        const int chunk = 4800;
        while (frames > 0)
        {
            var n = (int)Math.Min(chunk, frames);
            QueueSound(new short[n * s.ChannelCount]);
            frames -= n;
        }
    }

    private double MediaSeconds() =>
        _settings!.WithAudio ? (double)_samplesQueued / _settings.SampleRate : _clock.Elapsed.TotalSeconds;

    public Task<RecordingResult> StopAsync()
    {
        lock (_gate)
        {
            if (_stopTask is not null) return _stopTask;
            if (_settings is null || _process is null)
                return _stopTask = Task.FromResult(RecordingResult.Failed(UnavailableReason ?? "the recording was never started"));
            _stopping = true;
            // The recording ends at the stop call, not when a busy machine gets round to the padding below.
            _stoppedAt = _clock.Elapsed;
            // Padding may wait on a full queue: never on the caller's thread.
            _stopTask = Task.Run(() =>
            {
                lock (_gate) if (_failure is null) PadEnds();
                return Finish();
            });
            return _stopTask;
        }
    }

    // Both streams end at the same moment: the shorter one is padded with its last frame or with silence.
    private void PadEnds()
    {
        var s = _settings!;
        if (_lastFrame is null) return;
        if (!s.WithAudio)
        {
            // Frames dropped while ffmpeg fell behind are made up with the last one, up to the stop.
            PadVideoTo((_stoppedAt ?? _clock.Elapsed).TotalSeconds);
            return;
        }
        // A microphone that went quiet before the stop still counts up to the stop.
        var behind = (_stoppedAt ?? _clock.Elapsed).TotalSeconds - (double)_samplesQueued / s.SampleRate;
        if (behind > StallAtStop.TotalSeconds) QueueSilence((long)(behind * s.SampleRate));
        PadVideoTo((double)_samplesQueued / s.SampleRate);
        var videoSamples = (long)Math.Round((double)_pacer.FramesWritten * s.SampleRate / s.FrameRate);
        if (videoSamples > _samplesQueued) QueueSilence(videoSamples - _samplesQueued);
    }

    private void PadVideoTo(double seconds)
    {
        var copies = _pacer!.TakeCopiesToEndAt(seconds);
        if (copies <= 0) return;
        var buffer = RentFrame();
        _lastFrame!.CopyTo(buffer, 0);
        if (!_videoQueue!.TryAdd(new VideoItem(buffer, copies), 2000)) { _pacer.Unwrite(copies); _framePool.Add(buffer); }
    }

    private RecordingResult Finish()
    {
        var process = _process!;
        var s = _settings!;
        _videoQueue!.CompleteAdding();
        _audioQueue?.CompleteAdding();
        var deadline = DateTime.UtcNow + FinishTimeout;
        int Left() => Math.Max(0, (int)(deadline - DateTime.UtcNow).TotalMilliseconds);
        if (!(_videoWriter?.Join(Left()) ?? true) || !(_audioWriter?.Join(Left()) ?? true))
            Fail("ffmpeg stopped taking frames; the recording was abandoned");
        if (!process.WaitForExit(Left())) Fail("ffmpeg did not finish the file in time");
        else process.WaitForExit(); // drains the error output

        long frames;
        lock (_gate) frames = _pacer!.FramesWritten;
        string? error = _failure;
        if (error is null && process.HasExited && process.ExitCode != 0) error = DescribeDeath($"ffmpeg could not finish the video ({ExitDescription(process.ExitCode)})");
        if (error is null && frames == 0) error = "no frames were recorded";
        if (error is null && !(File.Exists(OutputPath) && new FileInfo(OutputPath!).Length > 0)) error = "ffmpeg left no video file";

        CleanUp(deleteOutput: error is not null);
        if (error is not null)
        {
            _log($"recording failed: {error}");
            return RecordingResult.Failed(error);
        }
        var duration = TimeSpan.FromSeconds((double)frames / s.FrameRate);
        _log($"recording finished: {OutputPath} ({duration.TotalSeconds:0.000} s)");
        return new RecordingResult(OutputPath, duration, null);
    }

    private void WriteVideo()
    {
        var stdin = _process!.StandardInput.BaseStream;
        try
        {
            foreach (var item in _videoQueue!.GetConsumingEnumerable())
            {
                try
                {
                    if (_failure is null)
                        for (var i = 0; i < item.Copies; i++) stdin.Write(item.Rgba, 0, _frameBytes);
                }
                finally { _framePool.Add(item.Rgba); }
            }
            stdin.Close();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            Fail(DescribeDeath(WhyWritingFailed("frames", e)));
            Drain(_videoQueue!);
        }
    }

    private void WriteAudio()
    {
        using var fifo = new NativeFifo();
        try
        {
            var process = _process!;
            if (!fifo.OpenForWriting(_fifoPath!, () => _failure is not null || HasExited(process)))
            {
                Fail(DescribeDeath("ffmpeg ended before it opened the sound pipe"));
                Drain(_audioQueue!);
                return;
            }
            foreach (var block in _audioQueue!.GetConsumingEnumerable())
                if (_failure is null) fifo.Write(MemoryMarshal.AsBytes(block.AsSpan()));
        }
        catch (IOException e)
        {
            Fail(DescribeDeath(WhyWritingFailed("sound", e)));
            Drain(_audioQueue!);
        }
    }

    private static bool HasExited(Process p)
    {
        try { return p.HasExited; } catch (InvalidOperationException) { return true; }
    }

    private static void Drain<T>(BlockingCollection<T> queue)
    {
        try { foreach (var _ in queue.GetConsumingEnumerable()) { } } catch (ObjectDisposedException) { }
    }

    private string DescribeDeath(string what)
    {
        var tail = _stderr.Text;
        return tail.Length > 0 ? $"{what}{RecordingResult.DetailSeparator}{(tail.Length > 600 ? tail[^600..] : tail)}" : what;
    }

    /// <summary>A broken pipe only means ffmpeg is gone: say how it went when it has, else what the write saw.</summary>
    private string WhyWritingFailed(string what, Exception e)
    {
        var process = _process;
        try { process?.WaitForExit(1000); } catch (Exception) { }
        if (process is not null && HasExited(process))
        {
            int code;
            try { code = process.ExitCode; } catch (InvalidOperationException) { code = -1; }
            return $"ffmpeg ended while taking {what} ({ExitDescription(code)})";
        }
        return $"ffmpeg stopped taking {what} ({e.Message})";
    }

    private static string ExitDescription(int code) => code switch
    {
        // The runtime reports a process ended by a signal as 128 + the signal's number.
        > 128 and < 160 => $"killed by signal {code - 128}",
        -1 => "it could not be asked how",
        _ => $"exit code {code}",
    };

    private void OnEncoderExited()
    {
        if (_stopping) return;
        int code;
        try { code = _process?.ExitCode ?? -1; } catch (InvalidOperationException) { code = -1; }
        // Let the error output arrive before quoting it.
        try { _process?.WaitForExit(); } catch (Exception) { }
        Fail(DescribeDeath($"ffmpeg ended during the recording ({ExitDescription(code)})"));
    }

    private void Fail(string error)
    {
        lock (_gate) { _failure ??= error; }
        if (Interlocked.Exchange(ref _failedRaised, 1) != 0) return;
        _log($"recording failed: {error}");
        try { if (_process is { HasExited: false } p) p.Kill(); } catch (Exception) { }
        // A failure mid-recording leaves no partial file, even before StopAsync is called.
        if (!_stopping) ThreadPool.QueueUserWorkItem(_ =>
        {
            try { _process?.WaitForExit(5000); } catch (Exception) { }
            DeleteOutput();
        });
        try { Failed?.Invoke(error); } catch (Exception e) { _log($"recorder: failure handler threw: {e.Message}"); }
    }

    private void CleanUp(bool deleteOutput)
    {
        try { if (_process is { HasExited: false } p) p.Kill(); } catch (Exception) { }
        if (deleteOutput) DeleteOutput();
        if (_fifoDir is not null) { try { Directory.Delete(_fifoDir, true); } catch (Exception) { } _fifoDir = null; }
    }

    private void DeleteOutput()
    {
        try
        {
            // Only a regular file we made is removed: never a device or a link someone pointed us at.
            if (OutputPath is not null && Files.FileKind.OfEntry(OutputPath) == Files.FileKind.Kind.Regular) File.Delete(OutputPath);
        }
        catch (Exception e) { _log($"recorder: could not remove the partial file {OutputPath}: {e.Message}"); }
    }

    private byte[] RentFrame() => _framePool.TryTake(out var b) ? b : new byte[_frameBytes];

    private string NewOutputPath()
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd_HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var path = Path.Combine(_recordingsFolder, $"FrostMasks_{stamp}.mp4");
        for (var i = 1; File.Exists(path); i++) path = Path.Combine(_recordingsFolder, $"FrostMasks_{stamp}_{i}.mp4");
        return path;
    }

    public void Dispose()
    {
        if (_settings is not null && _process is not null && _stopTask is null)
        {
            Fail("the recorder was disposed while recording");
            _stopping = true;
            _videoQueue?.CompleteAdding();
            _audioQueue?.CompleteAdding();
        }
        if (_stopTask is null) CleanUp(deleteOutput: _failure is not null);
    }

    private readonly record struct VideoItem(byte[] Rgba, int Copies);
}

using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using FrostMasks.Engine.Rendering;
using FrostMasks.Platform.Files;
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Recording;

/// <summary>
/// Records through an ffmpeg child process: raw pictures on its stdin, PCM through a named pipe,
/// H.264 + AAC out. Every picture is placed in the video slot of the moment it was shown and the sounds are
/// mixed into a track on the same clock, so neither paces the other. Two writer threads keep the callers
/// from waiting on ffmpeg; picture buffers come from a pool, so a recording allocates nothing per picture.
/// </summary>
public sealed class FfmpegVideoRecorder : IVideoRecorder
{
    // About 0.4 s of pictures: room for ffmpeg's start, after which its own input queue takes 16 more.
    private const int VideoQueueFrames = 12;
    // The track is written this far behind the clock, so sound delivered late still finds its place.
    private static readonly TimeSpan SoundDelay = TimeSpan.FromMilliseconds(500);
    // ffmpeg takes no picture until it has sound, so the track's first AAC frame goes out this soon: its
    // pictures would otherwise pile up for the whole delay and overflow the queue.
    private static readonly TimeSpan FirstSoundDelay = TimeSpan.FromMilliseconds(150);
    private static readonly TimeSpan SoundWriteEvery = TimeSpan.FromMilliseconds(20);
    private static readonly TimeSpan FinishTimeout = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan TrackLead = TimeSpan.FromSeconds(2);
    private const int AacFrameSamples = 1024;

    private readonly string? _ffmpeg;
    private readonly string _recordingsFolder;
    private readonly Action<string> _log;
    private readonly object _gate = new();

    private RecordingSettings? _settings;
    private Process? _process;
    private string? _fifoDir;
    private string? _fifoPath;
    private Thread? _videoWriter, _audioWriter;
    private PictureQueue<VideoItem>? _videoQueue;
    private readonly ConcurrentBag<byte[]> _framePool = new();
    private readonly List<byte[]> _rented = new();
    private readonly ManualResetEventSlim _soundEnd = new();
    private FramePacer? _pacer;
    private SoundTrack? _track;
    private long _startTicks;
    private int _frameBytes;
    // The pipe carries NV12: RGBA pictures are converted on the writer thread into this buffer.
    private byte[]? _converted;
    private int _pipeBytes, _pipeSize;
    private long _soundWritten;
    private volatile string? _failure;
    private volatile bool _stopping;
    private int _failedRaised;
    private int _wrongSizeLogged;
    private readonly StderrTail _stderr = new();
    private readonly Threading.EventDelivery _events;
    private Task<RecordingResult>? _stopTask;

    /// <param name="eventDispatcher">where <see cref="Failed"/> is raised: the host's dispatcher; null raises it on the recorder's thread</param>
    public FfmpegVideoRecorder(string? ffmpegPath = null, string? recordingsFolder = null, Action<string>? log = null,
        Action<Action>? eventDispatcher = null)
    {
        _ffmpeg = FfmpegLocator.Find("ffmpeg", ffmpegPath, out var reason);
        UnavailableReason = reason;
        _recordingsFolder = recordingsFolder ?? DefaultRecordingsFolder();
        // The writer threads log too: a log sink that throws must not take the process down with them.
        _log = log is null ? _ => { } : line => { try { log(line); } catch (Exception) { } };
        _events = new Threading.EventDelivery(eventDispatcher, _log);
    }

    public bool IsAvailable => _ffmpeg is not null;
    public string? UnavailableReason { get; }
    public bool IsRecording => _process is not null && !_stopping && _failure is null;
    public string? OutputPath { get; private set; }
    /// <summary>Frames written so far, repeats included.</summary>
    public long FramesWritten { get { lock (_gate) return _pacer?.FramesWritten ?? 0; } }
    /// <summary>Pictures committed that found their slot taken, and slots filled by repeating the picture before.</summary>
    public long PicturesDropped { get; private set; }
    public long FramesRepeated { get; private set; }
    /// <summary>Sound that came too late for its place in the track, in sample frames.</summary>
    public long SoundFramesLost { get { lock (_gate) return _track?.LostFrames ?? 0; } }
    /// <summary>When set before the start, every picture offered is noted in it, for diagnostics.</summary>
    public PictureTrace? Trace { get; set; }
    /// <summary>Process id of the running ffmpeg, for diagnostics.</summary>
    public int? EncoderProcessId => _process is { } p ? p.Id : null;

    public event Action<string>? Failed;

    public static string DefaultRecordingsFolder()
    {
        return Path.Combine(new XdgFolders().CacheHome, "FrostMasks", "recordings");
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
            _frameBytes = settings.PictureBytes;
            _pipeBytes = Nv12Converter.Bytes(settings.Width, settings.Height);
            if (settings.Pixels == PicturePixels.Rgba)
            {
                _converted = ArrayPool<byte>.Shared.Rent(_pipeBytes);
                _rented.Add(_converted);
            }
            // Every buffer the recording can need is taken now, from the shared pool so a second recording
            // reuses the first one's: nothing large is allocated while recording, so no full collection.
            for (int i = 0; i < VideoQueueFrames + 3; i++)
            {
                var b = ArrayPool<byte>.Shared.Rent(_frameBytes);
                _rented.Add(b);
                _framePool.Add(b);
            }
            _pacer = new FramePacer(settings.FrameRate);
            _videoQueue = new PictureQueue<VideoItem>(VideoQueueFrames);
            if (settings.WithAudio)
            {
                _fifoDir = Directory.CreateTempSubdirectory("frostmasks-rec-").FullName;
                _fifoPath = Path.Combine(_fifoDir, "sound.pcm");
                NativeFifo.Create(_fifoPath);
            }

            var psi = new ProcessStartInfo(_ffmpeg)
            {
                UseShellExecute = false,
                RedirectStandardInput = true,
                RedirectStandardOutput = false,
                RedirectStandardError = true,
            };
            foreach (var a in BuildArguments(settings, _fifoPath, OutputPath)) psi.ArgumentList.Add(a);
            if (OperatingSystem.IsLinux())
                psi.Environment[AllocatorTunablesVariable] = WithAllocatorTunables(psi.Environment.TryGetValue(AllocatorTunablesVariable, out var set) ? set : null);
            var process = new Process { StartInfo = psi, EnableRaisingEvents = true };
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) _stderr.Add(e.Data); };
            process.Exited += (_, _) => OnEncoderExited();
            _settings = settings;
            process.Start();
            _process = process;
            process.BeginErrorReadLine();
            _pipeSize = process.StandardInput.BaseStream is System.IO.Pipes.PipeStream stdin ? NativeFifo.Grow(stdin.SafePipeHandle, _pipeBytes) : -1;
        }
        catch (Exception e)
        {
            error = $"could not start ffmpeg: {e.Message}";
            _log(error);
            CleanUp(deleteOutput: false); // ffmpeg never ran: whatever is at the path is not ours
            _settings = null;
            _videoQueue = null;
            return false;
        }

        _startTicks = Stopwatch.GetTimestamp();
        // The first picture's frame may have begun before this start (a long frame on a busy machine): the track
        // begins earlier, so the sound of that moment has a place and the track starts with the picture.
        if (settings.WithAudio) _track = new SoundTrack(settings.SampleRate, settings.ChannelCount, 2, _startTicks - (long)(TrackLead.TotalSeconds * Stopwatch.Frequency));
        _videoWriter = new Thread(WriteVideo) { IsBackground = true, Name = "recorder video writer" };
        _videoWriter.Start();
        if (_track is not null)
        {
            _audioWriter = new Thread(WriteAudio) { IsBackground = true, Name = "recorder sound writer" };
            _audioWriter.Start();
        }
        _log($"recording {settings.Width}x{settings.Height} ({settings.Pixels}) to {OutputPath}" + (settings.WithAudio ? $" with sound at {settings.SampleRate} Hz" : " without sound") +
             (_pipeSize > 0 ? $", picture pipe {_pipeSize / 1024} KB" : ", picture pipe not enlarged (pictures cross it in 64 KB steps)"));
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
            "-f", "rawvideo", "-pix_fmt", "nv12", "-s", $"{settings.Width}x{settings.Height}",
            "-r", settings.FrameRate.ToString(inv), "-probesize", "32", "-analyzeduration", "0", "-thread_queue_size", "16", "-i", "pipe:0",
        };
        if (soundPipe is not null && settings.WithAudio)
            args.AddRange(["-f", "s16le", "-ar", settings.SampleRate.ToString(inv), "-ac", settings.ChannelCount.ToString(inv),
                "-probesize", "32", "-analyzeduration", "0", "-thread_queue_size", "1024", "-i", soundPipe]);
        args.AddRange(["-map", "0:v"]);
        if (soundPipe is not null && settings.WithAudio) args.AddRange(["-map", "1:a"]);
        // NV12 is what x264 encodes 4:2:0 from, so it takes the pictures as they come.
        args.AddRange(VideoEncoderArguments(settings.BitRate, settings.KeyFrameIntervalFrames));
        args.AddRange(["-pix_fmt", "nv12"]);
        if (soundPipe is not null && settings.WithAudio) args.AddRange(["-c:a", "aac"]);
        args.AddRange(["-movflags", "+faststart", "-f", "mp4", outputPath]);
        return args;
    }

    private const string AllocatorTunablesVariable = "GLIBC_TUNABLES";

    // ffmpeg takes a fresh buffer for every picture it reads. Above glibc's default thresholds each one came
    // from new pages that were faulted in, zeroed and handed back on free. From a heap that keeps its pages
    // the same pictures fault nothing: 45 000 fewer page faults and 6 % less of ffmpeg's processor time in 20 s
    // of 540 x 960 video, with the peak memory nearly unchanged.
    private static readonly (string Name, string Value)[] AllocatorTunables =
        [("glibc.malloc.mmap_threshold", "8388608"), ("glibc.malloc.trim_threshold", "268435456")];

    /// <summary>The encoder's glibc tunables: <paramref name="existing"/> (the user's own) with ours added for those it does not set.</summary>
    public static string WithAllocatorTunables(string? existing)
    {
        var set = (existing ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries);
        var names = set.Select(t => t.Split('=')[0]).ToHashSet(StringComparer.Ordinal);
        return string.Join(':', set.Concat(AllocatorTunables.Where(t => !names.Contains(t.Name)).Select(t => $"{t.Name}={t.Value}")));
    }

    /// <summary>
    /// The H.264 encoder's settings. "superfast" keeps the bit rate's quality for a dancing stage at about half
    /// the encoder time of "veryfast". Two threads keep a 30 fps picture of this size with room to spare; x264's
    /// default of one and a half per core wakes them all for every frame, which cost a quarter more CPU.
    /// </summary>
    public static IReadOnlyList<string> VideoEncoderArguments(int bitRate, int keyFrameIntervalFrames)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return ["-c:v", "libx264", "-preset", "superfast", "-threads", "2", "-b:v", bitRate.ToString(inv), "-g", keyFrameIntervalFrames.ToString(inv)];
    }

    public void CommitFrame(ReadOnlySpan<byte> picture) => CommitFrame(picture, Stopwatch.GetTimestamp());

    public void CommitFrame(ReadOnlySpan<byte> picture, long shownAtTicks)
    {
        var settings = _settings;
        if (settings is null || _stopping || _failure is not null || _videoQueue is null) return;
        if (picture.Length != _frameBytes)
        {
            if (Interlocked.Exchange(ref _wrongSizeLogged, 1) == 0) _log($"recorder: picture of {picture.Length} bytes ignored, expected {_frameBytes} ({settings.Width}x{settings.Height} {settings.Pixels})");
            return;
        }
        lock (_gate)
        {
            if (_stopping) return;
            var before = _pacer!.LastSlot;
            var slot = _pacer.Place(shownAtTicks);
            if (slot < 0)
            {
                PicturesDropped++;
                Trace?.Add(shownAtTicks, _pacer.SlotOf(shownAtTicks), PictureTrace.Outcome.SlotTaken, _videoQueue.Count);
                return;
            }
            var buffer = RentFrame();
            picture.CopyTo(buffer);
            if (!_videoQueue.TryAdd(new VideoItem(buffer, slot), 5))
            {
                // ffmpeg is behind: drop this one, the picture before fills its slot.
                _pacer.Unplace(before);
                _framePool.Add(buffer);
                PicturesDropped++;
                Trace?.Add(shownAtTicks, slot, PictureTrace.Outcome.QueueFull, _videoQueue.Count);
                return;
            }
            Trace?.Add(shownAtTicks, slot, PictureTrace.Outcome.Placed, _videoQueue.Count);
            if (before >= 0) FramesRepeated += slot - before - 1;
        }
    }

    public void CommitSamples(ReadOnlySpan<short> interleaved)
    {
        var settings = _settings;
        if (settings is null) return;
        // Just captured: the block began its own length ago.
        var frames = interleaved.Length / settings.ChannelCount;
        CommitSamples(interleaved, SoundSource.Microphone, Stopwatch.GetTimestamp() - frames * Stopwatch.Frequency / Math.Max(1, settings.SampleRate));
    }

    public void CommitSamples(ReadOnlySpan<short> interleaved, SoundSource source, long startedAtTicks)
    {
        var settings = _settings;
        if (settings is null || !settings.WithAudio || _stopping || _failure is not null || _track is null) return;
        var channels = settings.ChannelCount;
        var usable = interleaved.Length - interleaved.Length % channels;
        if (usable == 0) return;
        lock (_gate)
        {
            if (_stopping) return;
            _track.Add((int)source, interleaved[..usable], startedAtTicks);
        }
    }

    public Task<RecordingResult> StopAsync()
    {
        lock (_gate)
        {
            if (_stopTask is not null) return _stopTask;
            if (_settings is null || _process is null)
                return _stopTask = Task.FromResult(RecordingResult.Failed(UnavailableReason ?? "the recording was never started"));
            _stopping = true;
            // The video lasts until the stop: slots no picture reached by then (a starved machine, an encoder
            // that fell behind) repeat the last picture, and the sound track follows the frame count.
            if (_pacer is { Started: true } pacer) pacer.ExtendTo(pacer.SlotOf(Stopwatch.GetTimestamp()) - 1);
            _stopTask = Task.Run(Finish);
            return _stopTask;
        }
    }

    private RecordingResult Finish()
    {
        var process = _process!;
        var s = _settings!;
        _videoQueue!.CompleteAdding();
        _soundEnd.Set();
        var deadline = DateTime.UtcNow + FinishTimeout;
        int Left() => Math.Max(0, (int)(deadline - DateTime.UtcNow).TotalMilliseconds);
        bool writersDone = (_videoWriter?.Join(Left()) ?? true) && (_audioWriter?.Join(Left()) ?? true);
        if (!writersDone) Fail("ffmpeg stopped taking frames; the recording was abandoned");
        else ReturnFrames(); // a writer still running may still read them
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
        _log($"recording finished: {OutputPath} ({duration.TotalSeconds:0.000} s, {FramesRepeated} repeated, {PicturesDropped} dropped" +
             (_track is { } t ? $", {Interlocked.Read(ref _soundWritten) / (double)s.SampleRate:0.000} s of sound sent, {t.LostFrames} sound frames lost, microphone moved on {t.Losses((int)SoundSource.Microphone)} times, music {t.Losses((int)SoundSource.Music)})" : ")"));
        return new RecordingResult(OutputPath, duration, null);
    }

    private void WriteVideo()
    {
        var stdin = _process!.StandardInput.BaseStream;
        var s = _settings!;
        byte[]? last = null, lastPiped = null;
        long lastSlot = -1;
        byte[] Piped(byte[] picture)
        {
            if (_converted is null) return picture;
            Nv12Converter.FromRgba(picture.AsSpan(0, _frameBytes), s.Width, s.Height, _converted);
            return _converted;
        }
        try
        {
            while (_videoQueue!.TryTake(out var item))
            {
                if (_failure is null)
                {
                    // Slots no picture reached show the picture before, as a player would.
                    if (lastPiped is not null)
                        for (var k = lastSlot + 1; k < item.Slot; k++) stdin.Write(lastPiped, 0, _pipeBytes);
                    lastPiped = Piped(item.Picture);
                    stdin.Write(lastPiped, 0, _pipeBytes);
                }
                if (last is not null) _framePool.Add(last);
                last = item.Picture;
                lastSlot = item.Slot;
            }
            long end;
            lock (_gate) end = _pacer!.LastSlot;
            if (lastPiped is not null && _failure is null && end > lastSlot)
            {
                for (var k = lastSlot + 1; k <= end; k++) stdin.Write(lastPiped, 0, _pipeBytes);
                lock (_gate) FramesRepeated += end - lastSlot;
            }
            stdin.Close();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            Fail(DescribeDeath(WhyWritingFailed("frames", e)));
            while (_videoQueue!.TryTake(out _)) { }
        }
        finally { if (last is not null) _framePool.Add(last); }
    }

    private void WriteAudio()
    {
        using var fifo = new NativeFifo();
        var s = _settings!;
        var block = new short[(int)(s.SampleRate * 0.1) * s.ChannelCount];
        var bytes = MemoryMarshal.AsBytes(block.AsSpan());
        try
        {
            var process = _process!;
            if (!fifo.OpenForWriting(_fifoPath!, () => _failure is not null || HasExited(process)))
            {
                Fail(DescribeDeath("ffmpeg ended before it opened the sound pipe"));
                return;
            }
            long origin = 0;
            bool begun = false;
            while (true)
            {
                var ending = _soundEnd.Wait(SoundWriteEvery);
                if (_failure is not null) return;
                long upTo;
                lock (_gate)
                {
                    var track = _track!;
                    // The video's first frame is the track's start.
                    if (!begun)
                    {
                        if (!_pacer!.Started) { if (ending) break; continue; }
                        origin = Math.Max(0, track.FrameAt(_pacer.OriginTicks));
                        track.SkipTo(origin);
                        begun = true;
                    }
                    // The AAC encoder leaves out the last part-filled frame of 1024 samples: one frame of silence
                    // more keeps the sound as long as the picture.
                    var now = Stopwatch.GetTimestamp();
                    upTo = ending
                        ? origin + (long)Math.Round((double)_pacer!.FramesWritten * s.SampleRate / s.FrameRate) + AacFrameSamples
                        : Math.Max(track.FrameAt(now - (long)(SoundDelay.TotalSeconds * Stopwatch.Frequency)),
                                   Math.Min(origin + AacFrameSamples, track.FrameAt(now - (long)(FirstSoundDelay.TotalSeconds * Stopwatch.Frequency))));
                }
                while (true)
                {
                    int n;
                    lock (_gate) n = _track!.Take(upTo, block);
                    if (n == 0) break;
                    fifo.Write(bytes[..(n * s.ChannelCount * 2)]);
                    Interlocked.Add(ref _soundWritten, n);
                }
                if (ending) break;
            }
        }
        catch (IOException e)
        {
            Fail(DescribeDeath(WhyWritingFailed("sound", e)));
        }
    }

    private static bool HasExited(Process p)
    {
        try { return p.HasExited; } catch (InvalidOperationException) { return true; }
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
            // A timed wait does not wait for ffmpeg's last words on stderr, which say why it ended; on a busy
            // machine they may still be on their way.
            try { Task.Run(() => process.WaitForExit()).Wait(2000); } catch (Exception) { }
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
        // Failures are often found on the writer threads: a log that throws there must not end the process.
        try { _log($"recording failed: {error}"); } catch (Exception) { }
        try { if (_process is { HasExited: false } p) p.Kill(); } catch (Exception) { }
        // A failure mid-recording leaves no partial file, even before StopAsync is called.
        if (!_stopping) ThreadPool.QueueUserWorkItem(_ =>
        {
            try { _process?.WaitForExit(5000); } catch (Exception) { }
            DeleteOutput();
        });
        if (Failed is { } listeners) _events.Raise(() => listeners(error), "recorder: failure handler threw: ");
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
        catch (Exception e) { try { _log($"recorder: could not remove the partial file {OutputPath}: {e.Message}"); } catch (Exception) { } }
    }

    private byte[] RentFrame()
    {
        if (_framePool.TryTake(out var b)) return b;
        b = ArrayPool<byte>.Shared.Rent(_frameBytes);
        lock (_rented) _rented.Add(b);
        return b;
    }

    private void ReturnFrames()
    {
        lock (_rented)
        {
            foreach (var b in _rented) ArrayPool<byte>.Shared.Return(b);
            _rented.Clear();
        }
        _framePool.Clear();
    }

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
            _soundEnd.Set();
        }
        if (_stopTask is null) CleanUp(deleteOutput: _failure is not null);
    }

    private readonly record struct VideoItem(byte[] Picture, long Slot);
}

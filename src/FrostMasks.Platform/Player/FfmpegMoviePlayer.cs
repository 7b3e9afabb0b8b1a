/*
 * Plays a video through ffmpeg child processes whose output is paced by one shared clock. Open
 * probes the file and starts a Session, whose picture thread publishes RGBA frames and whose sound
 * thread, when there is sound to play, feeds the speaker and corrects the clock. Play and Pause
 * switch _playGate and the clock together; Seek, and Play after the end, cancel the session and
 * start another. The threads report through Publish, Finish and Fail, which ignore a cancelled
 * session. Play and Seek do nothing until Open has succeeded.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using FrostMasks.Platform.Audio;
using FrostMasks.Platform.Imaging;
using FrostMasks.Platform.Ports;
using FrostMasks.Platform.Recording;

namespace FrostMasks.Platform.Player;

/// <summary>
/// Plays a video with two ffmpeg decoders, one for the picture (RGBA frames) and one for the sound
/// (PCM to a PulseAudio stream). The sound sets the clock; without a sound server, or for a file
/// without sound, the wall clock does. Seeking restarts both decoders at the new position.
/// </summary>
public sealed class FfmpegMoviePlayer : IMoviePlayer
{
    private const int SoundRate = 48000, SoundChannels = 2;
    private const int SoundBlockFrames = 480; // 10 ms
    private static readonly TimeSpan SpeakerBuffer = TimeSpan.FromMilliseconds(50);

    private readonly string? _ffmpeg, _ffprobe;
    private readonly string? _unavailable;
    private readonly string? _pulseServer;
    private readonly bool _useSpeaker;
    private readonly Action<string> _log;
    private readonly Threading.EventDelivery _events;
    private readonly object _gate = new();
    private readonly PlaybackClock _clock = new();
    /// <summary>
    /// Set while playing. The sound thread waits on it before each block, and the picture thread
    /// waits on it while the clock stands still.
    /// </summary>
    private readonly ManualResetEventSlim _playGate = new(false);

    private string? _path;
    private MediaInfo? _info;
    private Session? _session;
    /// <summary>
    /// Written by the picture thread and read through LatestFrame without the lock; volatile makes
    /// a new frame visible to the reader.
    /// </summary>
    private volatile MovieFrame? _latest;
    /// <summary>
    /// Goes up by one with each published frame and is not reset by Seek, Close or Open, so serials
    /// do not start over with a new video.
    /// </summary>
    private long _serial;
    private volatile bool _ended;

    /// <param name="pulseServer">Sound server address; null uses the user's default.</param>
    /// <param name="useSpeaker">False plays silently, paced by the wall clock.</param>
    /// <param name="eventDispatcher">where <see cref="Failed"/> and <see cref="Ended"/> are raised: the host's dispatcher; null raises them on the player's threads</param>
    public FfmpegMoviePlayer(string? ffmpegPath = null, string? ffprobePath = null, string? pulseServer = null,
        bool useSpeaker = true, Action<string>? log = null, Action<Action>? eventDispatcher = null)
    {
        _ffmpeg = FfmpegLocator.Find("ffmpeg", ffmpegPath, out var r1);
        _ffprobe = FfmpegLocator.Find("ffprobe", ffprobePath, out var r2);
        // Keeps the reason for the first tool that was not found. The constructor does not throw
        // for it; Open returns it as its error.
        _unavailable = r1 ?? r2;
        _pulseServer = pulseServer;
        _useSpeaker = useSpeaker;
        _log = log ?? (_ => { });
        _events = new Threading.EventDelivery(eventDispatcher, _log);
    }

    public bool IsOpen => _info is not null;
    public bool IsPlaying => _playGate.IsSet;
    public bool IsEnded => _ended;
    public int Width => _info?.Width ?? 0;
    public int Height => _info?.Height ?? 0;
    public TimeSpan Duration => _info?.Duration ?? TimeSpan.Zero;
    /// <summary>Whether the sound of the current stretch is going to the speaker (else the wall clock paces).</summary>
    public bool IsSoundPlaying => _session?.SoundActive ?? false;

    public TimeSpan Position
    {
        get
        {
            if (_info is null) return TimeSpan.Zero;
            // The clock can fall outside the video: soon after the start, 0.01 s written less 0.05
            // s of speaker latency gives -0.04 s, which is shown as 0.
            var s = Math.Clamp(_clock.Seconds, 0, _info.Duration.TotalSeconds);
            return TimeSpan.FromSeconds(s);
        }
    }

    public MovieFrame? LatestFrame => _latest;

    public event Action<string>? Failed;
    public event Action? Ended;

    public bool Open(string path, out string? error)
    {
        // Closing comes before the checks, so a failed Open leaves the player empty, not on the
        // earlier video.
        Close();
        if (_ffmpeg is null || _ffprobe is null) { error = _unavailable; return false; }
        if (!File.Exists(path)) { error = $"there is no video at \"{path}\""; return false; }
        // A full path starts with '/': ffmpeg cannot take it for an option or a protocol such as "pipe:".
        path = Path.GetFullPath(path);
        var info = MediaInfo.Probe(_ffprobe, path, out error);
        if (info is null) { _log($"player: cannot open {path}: {error}"); return false; }
        lock (_gate)
        {
            _path = path;
            _info = info;
            _ended = false;
            _clock.Hold();
            _clock.Set(0);
            // The Session constructor reads _path and _info and starts its threads at once, so
            // both fields and the clock must be set before this. The player stays paused, with the
            // first picture on its way.
            _session = new Session(this, 0);
        }
        _log($"player: opened {path} ({info.Width}x{info.Height}, {info.FrameRate:0.##} fps, {info.Duration.TotalSeconds:0.00} s{(info.HasAudio ? ", with sound" : "")})");
        return true;
    }

    public void Play()
    {
        lock (_gate)
        {
            if (_info is null) return;
            if (_ended) Restart(0);
            _playGate.Set();
            _clock.Run();
        }
    }

    public void Pause()
    {
        lock (_gate)
        {
            _playGate.Reset();
            _clock.Hold();
        }
    }

    public void Seek(TimeSpan position)
    {
        lock (_gate)
        {
            if (_info is null) return;
            Restart(Math.Clamp(position.TotalSeconds, 0, _info.Duration.TotalSeconds));
        }
    }

    /// <summary>
    /// Expects _gate to be held and _info to be set. It leaves _playGate alone, so a paused player
    /// stays paused and only shows the first picture at the new position.
    /// </summary>
    private void Restart(double seconds)
    {
        _session?.Cancel();
        _ended = false;
        _clock.Set(seconds);
        _session = new Session(this, seconds);
    }

    public void Close()
    {
        lock (_gate)
        {
            _session?.Cancel();
            _session = null;
            _playGate.Reset();
            _clock.Hold();
            _clock.Set(0);
            _info = null;
            _path = null;
            _latest = null;
            _ended = false;
        }
    }

    public void Dispose() => Close();

    private void Publish(Session session, byte[] rgba, double seconds)
    {
        if (session.Cancelled) return;
        _latest = new MovieFrame(rgba, _info!.Width, _info.Height, TimeSpan.FromSeconds(seconds), Interlocked.Increment(ref _serial));
    }

    private void Finish(Session session)
    {
        lock (_gate)
        {
            // A Seek or Close may have come in while the picture thread was on its way here.
            // Checking again under the lock keeps an old session from marking the new one as
            // ended.
            if (session.Cancelled || _session != session) return;
            _ended = true;
            _playGate.Reset();
            _clock.Hold();
            // The last picture's time may fall short of the probed length; setting the clock makes
            // Position read the full duration.
            _clock.Set(_info!.Duration.TotalSeconds);
        }
        _log($"player: reached the end of {_path}");
        // Raised after _gate is released, so a handler that waits for another thread using the
        // player does not block it.
        if (Ended is { } ended) _events.Raise(ended, "player: end handler threw: ");
    }

    private void Fail(Session session, string error)
    {
        if (session.Cancelled) return;
        _log($"player: {error}");
        if (Failed is { } failed) _events.Raise(() => failed(error), "player: failure handler threw: ");
    }

    /// <summary>One stretch of playback from a start position: its decoders and their threads.</summary>
    private sealed class Session
    {
        private readonly FfmpegMoviePlayer _player;
        private readonly MediaInfo _info;
        private readonly string _path;
        private readonly double _start;
        /// <summary>
        /// Also serves as the lock between Cancel and StartDecoder.
        /// </summary>
        private readonly List<Process> _processes = [];
        private volatile bool _cancelled;
        /// <summary>
        /// Starts as true when there is no sound to play, and otherwise turns true when PlaySound
        /// leaves. The picture thread waits for it before reporting the end.
        /// </summary>
        private volatile bool _soundDone;

        public Session(FfmpegMoviePlayer player, double start)
        {
            _player = player;
            _info = player._info!;
            _path = player._path!;
            _start = start;
            _soundDone = !_info.HasAudio || !player._useSpeaker;
            new Thread(DecodePictures) { IsBackground = true, Name = "player pictures" }.Start();
            if (!_soundDone) new Thread(PlaySound) { IsBackground = true, Name = "player sound" }.Start();
        }

        public bool Cancelled => _cancelled;
        public volatile bool SoundActive;

        public void Cancel()
        {
            // Set before the lock is taken, and StartDecoder checks it under the same lock. A
            // decoder is therefore either in the list and killed here, or not started at all.
            // Killing it also ends a read that is blocked on its pipe.
            _cancelled = true;
            lock (_processes)
                foreach (var p in _processes)
                    try { if (!p.HasExited) p.Kill(); } catch (Exception) { }
        }

        private Process? StartDecoder(IEnumerable<string> output, StderrTail stderr)
        {
            var inv = CultureInfo.InvariantCulture;
            var psi = new ProcessStartInfo(_player._ffmpeg!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // With -ss ahead of -i, ffmpeg seeks in the input and its output begins at _start,
            // which is why both threads add _start to the time they count. The invariant culture
            // keeps the decimal point: 12.5, not 12,5.
            foreach (var a in new[] { "-hide_banner", "-nostdin", "-loglevel", "error", "-ss", _start.ToString("0.###", inv), "-i", _path })
                psi.ArgumentList.Add(a);
            foreach (var a in output) psi.ArgumentList.Add(a);
            lock (_processes)
            {
                if (_cancelled) return null;
                var p = new Process { StartInfo = psi };
                p.ErrorDataReceived += (_, e) => { if (e.Data is not null) stderr.Add(e.Data); };
                try { p.Start(); }
                catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
                {
                    _player.Fail(this, $"could not start ffmpeg: {e.Message}");
                    return null;
                }
                // Error output has to be drained all the time, since ffmpeg would stall once that
                // pipe filled up.
                p.BeginErrorReadLine();
                _processes.Add(p);
                return p;
            }
        }

        private void DecodePictures()
        {
            var inv = CultureInfo.InvariantCulture;
            var fps = _info.FrameRate;
            var stderr = new StderrTail();
            using var process = StartDecoder(["-an", "-f", "rawvideo", "-pix_fmt", "rgba", "-fps_mode", "cfr",
                "-r", fps.ToString("0.####", inv), "pipe:1"], stderr);
            if (process is null) return;
            // RGBA takes 4 bytes a pixel, so 1920x1080 needs 8,294,400 bytes. The raw stream has
            // no marks between pictures; reading exactly this many bytes is what keeps them apart.
            var frameBytes = _info.Width * _info.Height * 4;
            var ring = new PictureBufferRing();
            var stdout = process.StandardOutput.BaseStream;
            var n = 0;
            try
            {
                while (!_cancelled)
                {
                    var buffer = ring.Next(frameBytes);
                    // A short read means the stream has ended, or the decoder was killed; a
                    // partial picture is thrown away.
                    if (stdout.ReadAtLeast(buffer, frameBytes, throwOnEndOfStream: false) < frameBytes) break;
                    // Raw video carries no timestamps, so the time comes from the count, which
                    // holds because ffmpeg was told to give a constant rate. From 10 s at 25 fps,
                    // picture 50 is due at 12 s.
                    var at = _start + n / fps;
                    // The first picture shows at once, so a paused or just-seeked player has something to draw.
                    if (n > 0 && !WaitForClock(at)) return;
                    _player.Publish(this, buffer, at);
                    n++;
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { if (!_cancelled) _player.Fail(this, $"picture decoding broke: {e.Message}"); return; }
            // Killing the decoder also ends the stream. Without this check its exit code would be
            // reported as a decoding failure after each such Seek or Close.
            if (_cancelled) return;
            process.WaitForExit();
            if (process.ExitCode != 0) { _player.Fail(this, $"ffmpeg could not decode the picture (exit {process.ExitCode}): {stderr.Text}"); return; }
            // The last picture stays up for its frame time, and the sound is let to finish.
            var end = Math.Min(_info.Duration.TotalSeconds, _start + n / fps);
            // For 250 pictures at 25 fps from 0 this waits until 10 s, or until the probed
            // duration if that is earlier. A pause during the wait puts off the end.
            if (!WaitForClock(Math.Max(end, _start))) return;
            while (!_soundDone && !_cancelled && _player._clock.Seconds < _info.Duration.TotalSeconds) Thread.Sleep(5);
            if (!_cancelled) _player.Finish(this);
        }

        /// <summary>Sleeps until media time reaches <paramref name="seconds"/>; false when cancelled.</summary>
        private bool WaitForClock(double seconds)
        {
            while (!_cancelled)
            {
                var ahead = seconds - _player._clock.Seconds;
                if (ahead <= 0) return true;
                // Cancel does not set the gate, so the wait is cut to 50 ms to notice it.
                if (!_player._clock.Running) { _player._playGate.Wait(50); continue; }
                // Sleeps at most 10 ms at a time, because the sound thread may move the clock and
                // a pause or cancel must be seen soon.
                Thread.Sleep(TimeSpan.FromSeconds(Math.Min(ahead, 0.01)));
            }
            return false;
        }

        private void PlaySound()
        {
            try
            {
                using var speaker = PulseAudioOutput.TryOpen(_player._pulseServer, SoundRate, SoundChannels, SpeakerBuffer, out var error, "video");
                if (speaker is null)
                {
                    // Only the corrections from the sound are lost: the clock keeps running by
                    // itself and paces the pictures. No sound decoder has been started yet.
                    _player._log($"player: playing without sound: {error}");
                    return;
                }
                var stderr = new StderrTail();
                using var process = StartDecoder(["-vn", "-f", "s16le", "-ac", "2", "-ar", SoundRate.ToString(CultureInfo.InvariantCulture), "pipe:1"], stderr);
                if (process is null) return;
                var stdout = process.StandardOutput.BaseStream;
                // Samples are 16-bit, so a block is 480 frames x 2 channels x 2 bytes = 1920
                // bytes.
                var block = new byte[SoundBlockFrames * SoundChannels * 2];
                long written = 0;
                SoundActive = true;
                while (!_cancelled)
                {
                    // While paused nothing more is read, so ffmpeg stops by itself once its output
                    // pipe is full. The 50 ms limit lets the loop notice a cancel.
                    if (!_player._playGate.Wait(50)) continue;
                    var got = stdout.ReadAtLeast(block, block.Length, throwOnEndOfStream: false);
                    // Cuts the last block to whole 4-byte frames: 1003 bytes become 1000. Less
                    // than one frame counts as the end.
                    got -= got % (SoundChannels * 2);
                    if (got == 0 || _cancelled) break;
                    if (!speaker.Write(MemoryMarshal.Cast<byte, short>(block.AsSpan(0, got)), out error))
                    {
                        _player._log($"player: the speaker went away ({error}); going on without sound");
                        break;
                    }
                    written += got / (SoundChannels * 2);
                    // What is heard lags behind what was written by the speaker's latency. From 10
                    // s, with 96,000 frames written (2 s) and 0.05 s of latency, the clock is set
                    // to 11.95 s. A paused clock is left where it is.
                    if (_player._clock.Running && !_cancelled)
                        _player._clock.Set(_start + (double)written / SoundRate - speaker.Latency.TotalSeconds);
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // Logged but not sent to Fail, as the pictures can go on without sound.
                if (!_cancelled) _player._log($"player: sound decoding broke: {e.Message}");
            }
            finally
            {
                // Runs on each way out, errors included; if _soundDone stayed false, the picture
                // thread could hold back the end until the clock reached the full duration.
                SoundActive = false;
                _soundDone = true;
            }
        }
    }
}

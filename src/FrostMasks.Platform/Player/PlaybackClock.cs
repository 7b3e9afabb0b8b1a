using System.Diagnostics;

namespace FrostMasks.Platform.Player;

/// <summary>
/// Media time: anchored at a position and running with the wall clock between anchors. With sound,
/// the sound writer re-anchors it after every block, so the speaker is the master.
/// </summary>
internal sealed class PlaybackClock
{
    private readonly object _gate = new();
    private double _anchor;
    private long _anchorTicks = Stopwatch.GetTimestamp();
    private bool _running;

    public double Seconds
    {
        get
        {
            lock (_gate) return _running ? _anchor + Stopwatch.GetElapsedTime(_anchorTicks).TotalSeconds : _anchor;
        }
    }

    public bool Running { get { lock (_gate) return _running; } }

    public void Set(double seconds)
    {
        lock (_gate) { _anchor = seconds; _anchorTicks = Stopwatch.GetTimestamp(); }
    }

    public void Run()
    {
        lock (_gate) { if (_running) return; _anchorTicks = Stopwatch.GetTimestamp(); _running = true; }
    }

    public void Hold()
    {
        lock (_gate)
        {
            if (!_running) return;
            _anchor += Stopwatch.GetElapsedTime(_anchorTicks).TotalSeconds;
            _running = false;
        }
    }
}

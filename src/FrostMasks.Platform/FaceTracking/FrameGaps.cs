using System.Diagnostics;

namespace FrostMasks.Platform.FaceTracking;

/// <summary>
/// The gaps between the tracker's frames, for the work that runs beside them. A model run that overlaps a frame
/// makes that frame slower even with cores to spare (the two share caches and, on a virtual machine, often one
/// physical core): measured, a one-face frame beside a search took up to twice its usual time. So a run starts
/// only when no frame is under way and it is expected to end before the next frame is due, going by the frames'
/// recent cadence; a run too long for what is left of a gap waits for the next gap and starts there, whether it
/// fits or not. A run that has waited its limit still does not start during a frame (frames take milliseconds);
/// only a frame under way for four times the limit is run beside.
/// </summary>
internal sealed class FrameGaps
{
    /// <summary>Kept free before the next frame is due, for the camera's jitter.</summary>
    private static readonly long Margin = Stopwatch.Frequency * 3 / 1000;

    private readonly Func<long> clock;
    private readonly object gate = new();
    private bool underway, running;
    private long framesStarted, framesBesideRuns;
    private long lastStart, framesEnded;
    // Start to start, smoothed; 0 until two frames have started.
    private double interval;

    /// <param name="clock">the time in <see cref="Stopwatch"/> ticks; the machine's own when not given</param>
    public FrameGaps(Func<long>? clock = null) => this.clock = clock ?? Stopwatch.GetTimestamp;

    public void FrameStarted()
    {
        long now = clock();
        lock (gate)
        {
            if (lastStart > 0)
            {
                long since = now - lastStart;
                // A pause in the frames (the camera stopped) says nothing about their cadence.
                if (interval == 0) interval = since;
                else if (since < interval * 4) interval += (since - interval) * 0.2;
            }
            lastStart = now;
            underway = true;
            framesStarted++;
            if (running) framesBesideRuns++;
        }
    }

    /// <summary>Frames begun so far, and of them those that began while a run was going: what the gaps are for.</summary>
    public (long Frames, long BesideRuns) Counts
    {
        get { lock (gate) return (framesStarted, framesBesideRuns); }
    }

    /// <summary>A run that waited for room begins; <see cref="RunEnded"/> when it is over. One run at a time.</summary>
    public void RunStarted()
    {
        lock (gate) running = true;
    }

    public void RunEnded()
    {
        lock (gate) running = false;
    }

    public void FrameEnded()
    {
        lock (gate)
        {
            underway = false;
            framesEnded++;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>
    /// Waits for room for a run expected to take <paramref name="cost"/>: past <paramref name="limit"/> it waits only
    /// for the frame under way to end. Returns at once when frames do not come (none yet, or they stopped).
    /// </summary>
    public void WaitForRoom(TimeSpan cost, TimeSpan limit)
    {
        long costTicks = (long)(cost.TotalSeconds * Stopwatch.Frequency);
        long limitTicks = (long)(limit.TotalSeconds * Stopwatch.Frequency);
        long deadline = clock() + limitTicks, last = deadline + 3 * limitTicks;
        lock (gate)
        {
            long endedAtEntry = framesEnded;
            while (true)
            {
                long now = clock();
                if (now >= last) return;
                if (!underway)
                {
                    if (now >= deadline) return;
                    if (interval == 0 || now - lastStart > interval * 2) return; // no cadence to keep to
                    if (now + costTicks <= lastStart + (long)interval - Margin) return; // it fits what is left of this gap
                    // A gap began since the wait did: it is the best moment there will be, whether the run fits or not.
                    if (framesEnded > endedAtEntry) return;
                }
                // Woken by each frame's end; a clock that moves on is looked at again at least every 50 ms.
                int waitMs = (int)Math.Clamp(((now < deadline ? deadline : last) - now) * 1000 / Stopwatch.Frequency, 1, 50);
                Monitor.Wait(gate, waitMs);
            }
        }
    }
}

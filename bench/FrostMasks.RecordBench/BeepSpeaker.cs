/*
 * Feeds a stereo output from a background thread that the constructor starts: silence until the
 * given clock passes the next due time, then one beep. Arrival times go into a list that HeardAt
 * copies under the writer's lock, so it can be read mid-run. Dispose stops the thread before
 * closing the output.
 */
using System.Diagnostics;
using FrostMasks.Platform.Audio;

namespace FrostMasks.RecordBench;

/// <summary>
/// Plays silence into the virtual microphone with a 100 ms beep at regular intervals, noting when each
/// beep reaches the sink (the write time plus the stream's latency).
/// </summary>
internal sealed class BeepSpeaker : IDisposable
{
    private const int Rate = 48000;
    private readonly PulseAudioOutput output;
    private readonly Stopwatch clock;
    private readonly double every;
    private readonly Thread thread;
    private volatile bool stop;
    private readonly List<double> heard = new();

    public BeepSpeaker(string server, Stopwatch clock, double everySeconds)
    {
        output = PulseAudioOutput.TryOpen(server, Rate, 2, TimeSpan.FromMilliseconds(20), out var error)
                 ?? throw new InvalidOperationException("no speaker on the virtual microphone: " + error);
        this.clock = clock;
        every = everySeconds;
        thread = new Thread(Run) { IsBackground = true, Name = "bench beeps" };
        thread.Start();
    }

    public double[] HeardAt { get { lock (heard) return heard.ToArray(); } }

    private void Run()
    {
        // Both buffers interleave two channels: 480 frames at 48000 Hz last 10 ms, 4800 last 100
        // ms.
        var silence = new short[480 * 2];
        var beep = new short[4800 * 2];
        // The peak of 26000 stays inside a short's 32767.
        for (int i = 0; i < 4800; i++) beep[2 * i] = beep[2 * i + 1] = (short)(26000 * Math.Sin(2 * Math.PI * 1000 * i / (double)Rate));
        double next = every;
        while (!stop)
        {
            if (clock.Elapsed.TotalSeconds >= next)
            {
                // Taken before the write, so it marks the beep's start.
                lock (heard) heard.Add((clock.Elapsed + output.Latency).TotalSeconds);
                output.Write(beep, out _);
                // Steps from the due time, not from now, so lateness does not add up.
                next += every;
            }
            else output.Write(silence, out _);
        }
    }

    public void Dispose()
    {
        stop = true;
        thread.Join(2000);
        output.Dispose();
    }
}

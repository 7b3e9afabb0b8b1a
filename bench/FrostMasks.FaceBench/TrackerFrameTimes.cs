using System.Diagnostics;
using System.Runtime.InteropServices;
using FrostMasks.Platform.FaceTracking;

/// <summary>
/// Whole tracker frames as the live screen sees them, with the search for new faces running beside
/// tracking at its usual interval: median and p95 over a few hundred frames given at a camera's pace,
/// against the same frames with the search turned off (the peer).
/// </summary>
internal static class TrackerFrameTimes
{
    public static void Print(string name, byte[] frame, int width, int height, string modelDirectory)
    {
        var (median, p95, cpuMedian, cpuP95) = Measure(frame, width, height, new FaceTrackerOptions { ModelDirectory = modelDirectory });
        var (peerMedian, peerP95, peerCpuMedian, peerCpuP95) = Measure(frame, width, height, new FaceTrackerOptions { ModelDirectory = modelDirectory, DetectionIntervalFrames = int.MaxValue });
        Console.WriteLine($"tracker frame, {name,-10} with re-detection: median {median,5:F2} ms, p95 {p95,5:F2} ms (p95/median {p95 / median:F2}); " +
                          $"without: median {peerMedian,5:F2} ms, p95 {peerP95,5:F2} ms; medians {median / peerMedian:F2}x");
        // Processor time of the calling thread follows the work the frame does there, hardly the machine's load.
        Console.WriteLine($"  processor time on the tracking thread: with re-detection median {cpuMedian,5:F2} ms, p95 {cpuP95,5:F2} ms " +
                          $"(p95/median {cpuP95 / cpuMedian:F2}); without: median {peerCpuMedian,5:F2} ms, p95 {peerCpuP95,5:F2} ms");
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds; public long Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private const int ThreadCpuClock = 3;

    private static double ThreadCpuMs() =>
        ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : double.NaN;

    private static (double Median, double P95, double CpuMedian, double CpuP95) Measure(byte[] frame, int width, int height, FaceTrackerOptions options)
    {
        // Room for one more face than the picture has, so the search keeps running as it does live.
        using var tracker = new MediaPipeFaceTracker(options with { MaximumFaceCount = 5, Log = _ => { } });
        var times = new List<double>();
        var cpu = new List<double>();
        for (int i = 0, frames = SmokeRun.Count(330, 40); i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            double cpuStart = ThreadCpuMs();
            tracker.ProcessFrame(frame, width, height, TimeSpan.FromSeconds(i / 30.0));
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            double cpuMs = ThreadCpuMs() - cpuStart;
            if (i >= 30) { times.Add(ms); cpu.Add(cpuMs); }
            // A camera's pace: the search thread gets the time between frames, as it does live.
            double left = 1000.0 / 30 - ms;
            if (left > 1) Thread.Sleep(TimeSpan.FromMilliseconds(left));
        }
        times.Sort();
        cpu.Sort();
        return (times[times.Count / 2], times[(int)(times.Count * 0.95)], cpu[cpu.Count / 2], cpu[(int)(cpu.Count * 0.95)]);
    }
}

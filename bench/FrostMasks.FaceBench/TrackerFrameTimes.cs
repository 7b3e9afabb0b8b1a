using System.Diagnostics;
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
        var (median, p95) = Measure(frame, width, height, new FaceTrackerOptions { ModelDirectory = modelDirectory });
        var (peerMedian, peerP95) = Measure(frame, width, height, new FaceTrackerOptions { ModelDirectory = modelDirectory, DetectionIntervalFrames = int.MaxValue });
        Console.WriteLine($"tracker frame, {name,-10} with re-detection: median {median,5:F2} ms, p95 {p95,5:F2} ms (p95/median {p95 / median:F2}); " +
                          $"without: median {peerMedian,5:F2} ms, p95 {peerP95,5:F2} ms; medians {median / peerMedian:F2}x");
    }

    private static (double Median, double P95) Measure(byte[] frame, int width, int height, FaceTrackerOptions options)
    {
        // Room for one more face than the picture has, so the search keeps running as it does live.
        using var tracker = new MediaPipeFaceTracker(options with { MaximumFaceCount = 5, Log = _ => { } });
        var times = new List<double>();
        for (int i = 0; i < 330; i++)
        {
            long start = Stopwatch.GetTimestamp();
            tracker.ProcessFrame(frame, width, height, TimeSpan.FromSeconds(i / 30.0));
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (i >= 30) times.Add(ms);
            // A camera's pace: the search thread gets the time between frames, as it does live.
            double left = 1000.0 / 30 - ms;
            if (left > 1) Thread.Sleep(TimeSpan.FromMilliseconds(left));
        }
        times.Sort();
        return (times[times.Count / 2], times[(int)(times.Count * 0.95)]);
    }
}

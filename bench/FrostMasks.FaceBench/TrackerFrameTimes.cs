using System.Diagnostics;
using System.Runtime.InteropServices;
using FrostMasks.Platform.FaceTracking;

/// <summary>
/// Whole tracker frames as the live screen sees them, with the search for new faces running beside
/// tracking at its usual interval, against the same frames with the search turned off (the peer). The four
/// kinds of block take turns over several rounds, so a change in the machine's load falls on all of them alike,
/// and the peer goes first in every other round.
/// </summary>
internal static class TrackerFrameTimes
{
    private const int WarmUpFrames = 30;
    private const int MeasuredFrames = 200;

    private sealed record Block(double Median, double P95, double ThreadCpuMedian, double ThreadCpuP95, double ProcessCpuPerFrame, double KilobytesPerFrame, int FullCollections, long BesideSearch, long Frames);

    public static void Print(byte[] oneFace, byte[] fourFaces, int width, int height, string modelDirectory, int rounds)
    {
        var scenes = new[] { ("one face", oneFace), ("four faces", fourFaces) };
        var blocks = new Dictionary<(string Scene, bool Search), List<Block>>();
        for (int round = 1; round <= rounds; round++)
        {
            Console.WriteLine($"round {round} of {rounds}, load average {CameraRun.LoadAverage()}");
            foreach (var (name, frame) in scenes)
                // Every other round the peer goes first, so what the block before leaves behind falls on both alike.
                foreach (bool search in round % 2 == 1 ? new[] { true, false } : new[] { false, true })
                {
                    var options = new FaceTrackerOptions { ModelDirectory = modelDirectory };
                    if (!search) options = options with { DetectionIntervalFrames = int.MaxValue };
                    var b = Measure(frame, width, height, options);
                    (blocks.TryGetValue((name, search), out var list) ? list : blocks[(name, search)] = new()).Add(b);
                    Console.WriteLine($"  {name,-10} {(search ? "with" : "without"),-7} re-detection: median {b.Median,5:F2} ms, p95 {b.P95,5:F2} ms " +
                                      $"(p95/median {b.P95 / b.Median:F2}); tracking thread CPU median {b.ThreadCpuMedian,5:F2} ms, p95 {b.ThreadCpuP95,5:F2} ms; " +
                                      $"process CPU {b.ProcessCpuPerFrame,5:F2} ms a frame; {b.KilobytesPerFrame:F0} KB allocated a frame, {b.FullCollections} full collections" +
                                      (search ? $"; {b.BesideSearch} of {b.Frames} frames begun while a search run was going" : ""));
                }
        }
        Console.WriteLine($"tracker frames over {rounds} rounds of {MeasuredFrames} frames at a camera's pace, min/median/max:");
        foreach (var (name, _) in scenes)
            foreach (bool search in new[] { true, false })
            {
                var list = blocks[(name, search)];
                Console.WriteLine($"  {name,-10} {(search ? "with" : "without"),-7} re-detection: median {FrameGoals.MinMedianMax(list.Select(b => b.Median))} ms, " +
                                  $"p95 {FrameGoals.MinMedianMax(list.Select(b => b.P95))} ms, p95/median {FrameGoals.MinMedianMax(list.Select(b => b.P95 / b.Median))}; " +
                                  $"tracking thread CPU median {FrameGoals.MinMedianMax(list.Select(b => b.ThreadCpuMedian))} ms; " +
                                  $"process CPU a frame {FrameGoals.MinMedianMax(list.Select(b => b.ProcessCpuPerFrame))} ms");
            }
        // Same-round ratios: what the search beside tracking costs a frame, in wall time and in the process's CPU.
        foreach (var (name, _) in scenes)
        {
            var with = blocks[(name, true)];
            var without = blocks[(name, false)];
            Console.WriteLine($"  {name,-10} with / without re-detection, same round: median {FrameGoals.MinMedianMax(with.Zip(without, (a, b) => a.Median / b.Median))}, " +
                              $"p95 {FrameGoals.MinMedianMax(with.Zip(without, (a, b) => a.P95 / b.P95))}, " +
                              $"process CPU {FrameGoals.MinMedianMax(with.Zip(without, (a, b) => a.ProcessCpuPerFrame / b.ProcessCpuPerFrame))}");
        }
        Console.WriteLine(FrameGoals.OneFace(blocks[("one face", true)].Select(b => b.P95 / b.Median).ToList()));
        Console.WriteLine(FrameGoals.FourFaces(blocks[("four faces", true)].Select(b => b.P95).ToList()));
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds; public long Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private const int ThreadCpuClock = 3;

    private static double ThreadCpuMs() =>
        ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : double.NaN;

    private static Block Measure(byte[] frame, int width, int height, FaceTrackerOptions options)
    {
        // Room for one more face than the picture has, so the search keeps running as it does live.
        using var tracker = new MediaPipeFaceTracker(options with { MaximumFaceCount = 5, Log = _ => { } });
        var times = new List<double>();
        var cpu = new List<double>();
        var process = Process.GetCurrentProcess();
        TimeSpan processStart = default;
        long allocatedStart = 0;
        int fullStart = 0;
        int measured = SmokeRun.Count(MeasuredFrames, 10);
        for (int i = 0; i < WarmUpFrames + measured; i++)
        {
            if (i == WarmUpFrames)
            {
                process.Refresh();
                processStart = process.TotalProcessorTime;
                allocatedStart = GC.GetTotalAllocatedBytes(precise: true);
                fullStart = GC.CollectionCount(2);
            }
            long start = Stopwatch.GetTimestamp();
            double cpuStart = ThreadCpuMs();
            tracker.ProcessFrame(frame, width, height, TimeSpan.FromSeconds(i / 30.0));
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            double cpuMs = ThreadCpuMs() - cpuStart;
            if (i >= WarmUpFrames) { times.Add(ms); cpu.Add(cpuMs); }
            // A camera's pace: the search thread gets the time between frames, as it does live.
            double left = 1000.0 / 30 - ms;
            if (left > 1) Thread.Sleep(TimeSpan.FromMilliseconds(left));
        }
        double kilobytes = (GC.GetTotalAllocatedBytes(precise: true) - allocatedStart) / 1024.0 / measured;
        int full = GC.CollectionCount(2) - fullStart;
        process.Refresh();
        double processCpu = (process.TotalProcessorTime - processStart).TotalMilliseconds / measured;
        times.Sort();
        cpu.Sort();
        var (frames, beside) = tracker.SearchOverlap;
        return new Block(FrameGoals.At(times, 0.5), FrameGoals.At(times, 0.95), FrameGoals.At(cpu, 0.5), FrameGoals.At(cpu, 0.95), processCpu, kilobytes, full, beside, frames);
    }
}

using System.Diagnostics;

/// <summary>The median wall time of a piece of work, after a few warm-up runs.</summary>
internal static class MedianTime
{
    public static double Of(Action work, int runs, int warmUp)
    {
        (runs, warmUp) = (SmokeRun.Count(runs, 3), SmokeRun.Count(warmUp, 1));
        for (int i = 0; i < warmUp; i++) work();
        var times = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            long start = Stopwatch.GetTimestamp();
            work();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(times);
        return times[runs / 2];
    }
}

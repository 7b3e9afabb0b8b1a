/*
 * Summary figures for the bench's measurements, reading an empty or unmeasured series as NaN
 * instead of failing.
 */
namespace FrostMasks.AdServerBench;

public static class Stats
{
    /// <summary>
    /// Nearest rank, with p from 0 to 100 and the list already ascending: for ten values, p = 50
    /// gives index 4.
    /// </summary>
    public static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Count) - 1, 0, sorted.Count - 1)];

    public static (double Min, double Median, double Max) Spread(IEnumerable<double> values)
    {
        var v = values.Where(x => !double.IsNaN(x)).OrderBy(x => x).ToList();
        if (v.Count == 0) return (double.NaN, double.NaN, double.NaN);
        var median = v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
        return (v[0], median, v[^1]);
    }

    public static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";
}

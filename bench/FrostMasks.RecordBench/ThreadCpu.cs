using System.Globalization;

namespace FrostMasks.RecordBench;

/// <summary>CPU seconds of every thread of this process by name, from /proc/self/task, to see where a phase's time went.</summary>
internal static class ThreadCpu
{
    public static Dictionary<string, double> Sample()
    {
        var byName = new Dictionary<string, double>();
        foreach (var dir in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                var name = File.ReadAllText(Path.Combine(dir, "comm")).Trim();
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                var seconds = (double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture)) / 100;
                byName[name] = byName.GetValueOrDefault(name) + seconds;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        }
        return byName;
    }

    /// <summary>The threads that used the most CPU between two samples, per second of <paramref name="seconds"/>.</summary>
    public static string Top(Dictionary<string, double> before, Dictionary<string, double> after, double seconds, int count = 8)
    {
        var used = after.Select(kv => (kv.Key, d: kv.Value - before.GetValueOrDefault(kv.Key))).ToList();
        // Software GL draws on a pool of rasterizer threads: their sum is what the drawing costs.
        var raster = used.Where(t => t.Key.StartsWith("llvmpipe", StringComparison.Ordinal)).Sum(t => t.d);
        return $"GL rasterizer threads together {(raster / seconds).ToString("0.00", CultureInfo.InvariantCulture)}; " +
               string.Join(", ", used.Where(t => !t.Key.StartsWith("llvmpipe", StringComparison.Ordinal)).OrderByDescending(t => t.d).Take(count).Select(t => $"{t.Key} {(t.d / seconds).ToString("0.00", CultureInfo.InvariantCulture)}"));
    }
}

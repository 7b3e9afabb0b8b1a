namespace FrostMasks.RecordBench;

/// <summary>The machine's load average (1, 5, 15 minutes), so every figure says how busy the machine was.</summary>
internal static class LoadAverage
{
    public static string Now()
    {
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return $"{parts[0]} {parts[1]} {parts[2]}";
        }
        catch (IOException) { return "?"; }
    }
}

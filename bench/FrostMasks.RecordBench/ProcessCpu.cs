using System.Globalization;

namespace FrostMasks.RecordBench;

/// <summary>CPU seconds (user + system) a process has used, from /proc; the last value read survives its exit.</summary>
internal sealed class ProcessCpu
{
    private readonly int pid;
    private const double TicksPerSecond = 100; // USER_HZ on Linux

    public ProcessCpu(int pid) => this.pid = pid;

    public double LastSeconds { get; private set; }

    public double Sample()
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime are fields 14 and 15, counted from 1 with pid and name first.
            LastSeconds = (double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture)) / TicksPerSecond;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException) { }
        return LastSeconds;
    }

    /// <summary>The Xvfb serving <paramref name="display"/> (":99"), or null.</summary>
    public static int? FindXServer(string? display)
    {
        if (string.IsNullOrEmpty(display)) return null;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                var args = File.ReadAllText(Path.Combine(dir, "cmdline")).Split('\0');
                if (args.Length > 1 && Path.GetFileName(args[0]) == "Xvfb" && args.Contains(display)) return pid;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }
}

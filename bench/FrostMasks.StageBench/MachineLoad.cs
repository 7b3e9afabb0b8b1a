using System.Globalization;

namespace FrostMasks.StageBench;

/// <summary>What else the machine is doing: the load average, and the CPU time of a process from /proc.</summary>
internal static class MachineLoad
{
    public static string LoadAverage()
    {
        try
        {
            var f = File.ReadAllText("/proc/loadavg").Split(' ');
            return $"load average {f[0]}, {f[1]}, {f[2]} ({Environment.ProcessorCount} cores)";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or IndexOutOfRangeException)
        {
            return "load average unknown";
        }
    }

    /// <summary>User + system CPU seconds of a process, or null when it cannot be read.</summary>
    public static double? CpuSeconds(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime, in USER_HZ ticks (100 a second on Linux).
            return (double.Parse(f[11], CultureInfo.InvariantCulture) + double.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>The Xvfb serving the display (":99"), whose CPU is part of showing a frame.</summary>
    public static int? XServer(string? display)
    {
        if (string.IsNullOrEmpty(display)) return null;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                var argv = File.ReadAllText(Path.Combine(dir, "cmdline")).Split('\0');
                if (argv.Length > 1 && Path.GetFileName(argv[0]) == "Xvfb" && argv.Contains(display)) return pid;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }
}

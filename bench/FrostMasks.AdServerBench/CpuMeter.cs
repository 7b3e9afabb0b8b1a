using System.Runtime.InteropServices;

namespace FrostMasks.AdServerBench;

/// <summary>Processor time used by running processes (with their direct children, such as nginx's workers) and by
/// the bench's own children that have ended (wrk), so each measurement can show which part was busy and which
/// had CPU to spare: the one at its full share is the limit.</summary>
public static class CpuMeter
{
    private const double TicksPerSecond = 100; // USER_HZ, fixed at 100 on Linux

    /// <summary>Seconds of CPU used so far by <paramref name="pids"/> and their direct children.</summary>
    public static double Seconds(IEnumerable<int> pids) => pids.Sum(pid => Own(pid) + Children(pid).Sum(Own));

    /// <summary>Seconds of CPU of the bench's children that have ended and been waited for.</summary>
    public static double EndedChildrenSeconds()
    {
        if (GetRusage(RusageChildren, out var u) != 0) return double.NaN;
        return u.UserSeconds + u.UserMicroseconds / 1e6 + u.SystemSeconds + u.SystemMicroseconds / 1e6;
    }

    /// <summary>Seconds of CPU of the bench process itself (its .NET load clients).</summary>
    public static double SelfSeconds() => System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;

    private static double Own(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The name in brackets may hold spaces; the fields after it are fixed.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11]) + long.Parse(fields[12])) / TicksPerSecond;
        }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
    }

    public static IReadOnlyList<int> Children(int pid)
    {
        try
        {
            return Directory.GetDirectories($"/proc/{pid}/task")
                .SelectMany(t => File.ReadAllText(Path.Combine(t, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                .Select(int.Parse).ToList();
        }
        catch (IOException) { return []; }
        catch (UnauthorizedAccessException) { return []; }
    }

    private const int RusageChildren = -1;

    [StructLayout(LayoutKind.Sequential)]
    private struct Rusage
    {
        public long UserSeconds, UserMicroseconds, SystemSeconds, SystemMicroseconds;
        // The counters after the two times (maxrss, ixrss, ... nivcsw): not read, but part of the struct.
        public long F0, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, F13;
    }

    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetRusage(int who, out Rusage usage);
}

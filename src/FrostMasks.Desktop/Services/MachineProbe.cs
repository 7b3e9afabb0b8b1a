using System.Globalization;
using System.Runtime.InteropServices;

namespace FrostMasks.Desktop.Services;

/// <summary>Reads processor, memory and graphics-memory facts of this machine.</summary>
public static class MachineProbe
{
    /// <summary>Highest "cpu MHz" in /proc/cpuinfo, else the cpufreq maximum, else 0.</summary>
    public static int ProcessorMHz()
    {
        try
        {
            double best = 0;
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
            {
                if (!line.StartsWith("cpu MHz", StringComparison.Ordinal)) continue;
                var v = line.Split(':', 2)[1].Trim();
                if (double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var mhz)) best = Math.Max(best, mhz);
            }
            if (best > 0) return (int)Math.Round(best);
            var max = "/sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq";
            if (File.Exists(max) && long.TryParse(File.ReadAllText(max).Trim(), out var khz)) return (int)(khz / 1000);
        }
        catch { }
        return 0;
    }

    public static int SystemMemoryMB()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
                if (line.StartsWith("MemTotal:", StringComparison.Ordinal))
                    return (int)(long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024);
        }
        catch { }
        return 0;
    }

    [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    private static extern IntPtr GlxGetProcAddress([MarshalAs(UnmanagedType.LPStr)] string name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate bool QueryRendererInteger(int attribute, out uint value);

    [DllImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static extern void GlGetIntegerv(int pname, int[] data);

    /// <summary>
    /// Video memory of the current GL renderer in MB: Mesa's renderer query (llvmpipe reports the
    /// memory it may use), NVIDIA's and AMD's memory queries otherwise; 0 when none answers.
    /// Call with a current GL context.
    /// </summary>
    public static int GraphicsMemoryMB()
    {
        try
        {
            var fn = GlxGetProcAddress("glXQueryCurrentRendererIntegerMESA");
            if (fn != IntPtr.Zero)
            {
                var query = Marshal.GetDelegateForFunctionPointer<QueryRendererInteger>(fn);
                const int GLX_RENDERER_VIDEO_MEMORY_MESA = 0x8187;
                if (query(GLX_RENDERER_VIDEO_MEMORY_MESA, out var mb) && mb > 0) return (int)mb;
            }
            var nv = new int[1];
            GlGetIntegerv(0x9048, nv); // GPU_MEMORY_INFO_TOTAL_AVAILABLE_MEMORY_NVX, in KB
            if (nv[0] > 0) return nv[0] / 1024;
        }
        catch { }
        return 0;
    }
}

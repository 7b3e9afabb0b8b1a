using System.Globalization;
using System.Runtime.InteropServices;

namespace FrostMasks.Desktop.Rendering;

/// <summary>
/// Software GL (Mesa llvmpipe) starts one rasterizer thread per core unless LP_NUM_THREADS says otherwise. Past
/// eight threads the stage frame comes barely sooner but costs more CPU (every pass wakes all of them): measured
/// side by side, 8 threads against 15 took about a tenth less CPU per frame for about a tenth more frame time,
/// well inside the frame budget. A count the user set is kept; hardware drivers ignore the variable.
/// </summary>
public static class SoftwareGlThreads
{
    public const int Default = 8;
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>The count to use when the user set none, for a machine with <paramref name="cores"/> cores.</summary>
    public static int DefaultFor(int cores) => Math.Clamp(cores, 1, Default);

    /// <summary>Sets the default for this process unless the user set a count; call before the window opens.</summary>
    public static void ApplyDefault()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable))) return;
        var value = DefaultFor(Environment.ProcessorCount).ToString(CultureInfo.InvariantCulture);
        // Mesa reads the C environment; the runtime's own copy is kept in step for whoever asks it.
        if (setenv(Variable, value, overwrite: 0) == 0) Environment.SetEnvironmentVariable(Variable, value);
    }

    /// <summary>The software GL rasterizer threads this process runs; 0 on a hardware driver.</summary>
    public static int Running()
    {
        try
        {
            int n = 0;
            foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
                if (File.ReadAllText(Path.Combine(task, "comm")).StartsWith("llvmpipe", StringComparison.Ordinal)) n++;
            return n;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    [DllImport("libc", EntryPoint = "setenv", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int setenv(string name, string value, int overwrite);
}

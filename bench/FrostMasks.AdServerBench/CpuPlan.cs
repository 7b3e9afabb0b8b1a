using System.Diagnostics;

namespace FrostMasks.AdServerBench;

/// <summary>Which CPUs each part of the bench may use. The peer (nginx) gets exactly the CPUs of the first
/// server instance and each instance CPUs of its own, so a ratio compares equal budgets even on a machine that
/// others are loading too. The database gets CPUs of its own; the load generator and the balancer, which
/// must never be what limits a measurement, may use every CPU not given to the others.</summary>
public sealed record CpuPlan(string? Database, string? Balancer, string? Load, IReadOnlyList<string?> Instances, int CoresPerInstance, int LoadThreads, int BalancerThreads)
{
    public string? Peer => Instances[0];

    public static CpuPlan Make(bool pin, int coresPerInstance, int balancerThreads, int loadThreads)
    {
        const int databaseCores = 2, minimumShared = 4;
        var total = Environment.ProcessorCount;
        var needed = databaseCores + 3 * coresPerInstance + minimumShared;
        if (!pin || needed > total)
        {
            if (pin) Console.WriteLine($"only {total} CPUs for {needed} pinned ones: running unpinned");
            return new CpuPlan(null, null, null, [null, null, null], coresPerInstance, loadThreads, balancerThreads);
        }
        var next = 0;
        string Take(int n) { var set = n == 1 ? $"{next}" : $"{next}-{next + n - 1}"; next += n; return set; }
        var instances = new[] { Take(coresPerInstance), Take(coresPerInstance), Take(coresPerInstance) };
        var database = Take(databaseCores);
        var shared = Take(total - next);
        return new CpuPlan(database, shared, shared, instances, coresPerInstance, loadThreads, balancerThreads);
    }

    public override string ToString() => Database is null
        ? "CPUs: not pinned"
        : $"CPUs: instances {string.Join(" / ", Instances)} (nginx peer on {Peer}), PostgreSQL {Database}, HAProxy and load generators {Balancer}";

    /// <summary>Runs <paramref name="exe"/> on <paramref name="cpus"/> (all CPUs when null).</summary>
    public static ProcessStartInfo Start(string? cpus, string exe, IEnumerable<string> args) =>
        cpus is null ? new ProcessStartInfo(exe, args) : new ProcessStartInfo("taskset", ["-c", cpus, exe, .. args]);

    /// <summary>Moves a running process (and what it starts later) onto <paramref name="cpus"/>.</summary>
    public static void Pin(int pid, string? cpus)
    {
        if (cpus is null) return;
        using var p = Process.Start(new ProcessStartInfo("taskset", ["-p", "-c", cpus, pid.ToString()]) { RedirectStandardOutput = true })!;
        p.WaitForExit();
    }
}

using System.Diagnostics;

namespace FrostMasks.AdServerBench;

/// <summary>Which CPUs each part of the bench may use, each part on CPUs of its own, as if each were a machine
/// of its own. Each server instance gets the same few CPUs, and the peer (nginx) exactly the CPUs of the first
/// instance, so one instance and the peer have the same budget. The balancer and the load generator must never
/// be what limits a measurement: on loopback a request through HAProxy costs it about twice what the request
/// costs the instance (it reads and writes on both sides), so three instances need the balancer's share to be
/// about twice theirs, and wrk about two thirds of theirs. The database gets CPUs of its own.</summary>
public sealed record CpuPlan(string? Database, string? Balancer, string? Load, IReadOnlyList<string?> Instances,
    int CoresPerInstance, int LoadThreads, int BalancerThreads)
{
    public const int InstanceCount = 3;
    public const int DatabaseCores = 2;

    public string? Peer => Instances[0];

    /// <param name="balancerCores">CPUs (and HAProxy threads) for the balancer; null: 60 % of what the instances
    /// and the database leave.</param>
    /// <param name="loadCores">CPUs (and wrk threads) for the load generator; null: the rest.</param>
    public static CpuPlan Make(bool pin, int coresPerInstance, int? balancerCores, int? loadCores)
    {
        var total = Environment.ProcessorCount;
        var left = total - InstanceCount * coresPerInstance - DatabaseCores;
        var balancer = balancerCores ?? (int)Math.Ceiling(left * 0.6);
        var load = loadCores ?? left - balancer;
        if (!pin || balancer < 1 || load < 1 || balancer + load > left)
        {
            if (pin) Console.WriteLine($"only {total} CPUs: too few for {InstanceCount} × {coresPerInstance} instance CPUs, {DatabaseCores} for " +
                                       "the database and some for the balancer and load generator each; running unpinned");
            return new CpuPlan(null, null, null, [.. Enumerable.Repeat<string?>(null, InstanceCount)], coresPerInstance,
                loadCores ?? 4, balancerCores ?? 4);
        }
        var next = 0;
        string Take(int n) { var set = n == 1 ? $"{next}" : $"{next}-{next + n - 1}"; next += n; return set; }
        var instances = Enumerable.Range(0, InstanceCount).Select(_ => (string?)Take(coresPerInstance)).ToArray();
        var balancerSet = Take(balancer);
        var loadSet = Take(load);
        var database = Take(DatabaseCores);
        return new CpuPlan(database, balancerSet, loadSet, instances, coresPerInstance, load, balancer);
    }

    public override string ToString() => Database is null
        ? $"CPUs: not pinned; HAProxy {BalancerThreads} threads, wrk {LoadThreads} threads"
        : $"CPUs: instances {string.Join(" / ", Instances)} (nginx peer on {Peer}), HAProxy {Balancer} ({BalancerThreads} threads, one per CPU), " +
          $"load generators {Load} (wrk {LoadThreads} threads), PostgreSQL {Database}";

    /// <summary>Runs <paramref name="exe"/> on <paramref name="cpus"/> (all CPUs when null).</summary>
    public static ProcessStartInfo Start(string? cpus, string exe, IEnumerable<string> args) =>
        cpus is null ? new ProcessStartInfo(exe, args) : new ProcessStartInfo("taskset", ["-c", cpus, exe, .. args]);

    /// <summary>Moves a running process, its direct children (PostgreSQL's background workers) and what they start
    /// later onto <paramref name="cpus"/>.</summary>
    public static void Pin(int pid, string? cpus)
    {
        if (cpus is null) return;
        foreach (var one in (int[])[pid, .. CpuMeter.Children(pid)])
        {
            using var p = Process.Start(new ProcessStartInfo("taskset", ["-a", "-p", "-c", cpus, one.ToString()]) { RedirectStandardOutput = true })!;
            p.WaitForExit();
        }
    }
}

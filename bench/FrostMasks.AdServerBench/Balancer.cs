/*
 * Runs HAProxy as a child process in front of a set of server ports. StartAsync fills in the
 * haproxy.cfg template, starts haproxy on a free loopback port and returns only once a GET of
 * "ready" succeeds, so callers can send load at once. The returned object owns the process, and
 * Dispose ends it.
 */
using System.Diagnostics;

namespace FrostMasks.AdServerBench;

/// <summary>HAProxy from the repository's configuration, in front of the given instances.</summary>
public sealed class Balancer : IDisposable
{
    private readonly Process process;
    public int Port { get; }
    public int Id => process.Id;
    public Uri BaseUrl => new($"http://127.0.0.1:{Port}/");

    private Balancer(Process process, int port)
    {
        this.process = process;
        Port = port;
    }

    public static async Task<Balancer> StartAsync(string folder, string name, IEnumerable<int> instancePorts, CpuPlan cpus)
    {
        var port = Ports.Free();
        var template = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "deploy", "haproxy.cfg"));
        var servers = string.Join('\n', instancePorts.Select((p, i) => $"    server s{i + 1} 127.0.0.1:{p}"));
        var config = Path.Combine(folder, name + ".cfg");
        // With 4 threads on CPUs 3-6 the map line becomes "cpu-map auto:1/1-4 3-6"; unpinned, the
        // placeholder is replaced by nothing.
        File.WriteAllText(config, template
            .Replace("@LISTEN@", $"127.0.0.1:{port}")
            .Replace("@THREADS@", cpus.BalancerThreads.ToString())
            .Replace("@CPUMAP@", cpus.Balancer is null ? "" : $"cpu-map auto:1/1-{cpus.BalancerThreads} {cpus.Balancer}")
            .Replace("@SERVERS@", servers));
        // -db keeps haproxy in the foreground as one process, so Id names the process whose CPU
        // time is metered.
        var start = CpuPlan.Start(cpus.Balancer, "haproxy", ["-f", config, "-db"]);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        var p = Process.Start(start)!;
        // Both redirected pipes have to be drained, or haproxy would block once one is full.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line && line.Contains("ALERT")) Console.Error.WriteLine("haproxy: " + line); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var balancer = new Balancer(p, port);
        await Ports.WaitForAsync(new Uri(balancer.BaseUrl, "ready"), TimeSpan.FromSeconds(20), () => p.HasExited);
        return balancer;
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill();
        process.WaitForExit(5000);
        process.Dispose();
    }
}

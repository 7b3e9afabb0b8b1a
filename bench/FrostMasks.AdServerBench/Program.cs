/*
 * Measures the ad server from start to finish and exits with 0, 1 when a fault scenario fails, or
 * 2 for unknown options. It parses the options, plans the CPUs, then starts the database, three
 * instances, two balancers and the nginx peer. Each run measures the wanted rows once through
 * Metered, which pairs a load result with the CPU time used meanwhile, and Add files it under the
 * row's name. The tables and goals are computed from those lists afterwards, and the fault
 * scenarios come last because they damage the setup.
 */
using System.Globalization;
using System.Net;
using FrostMasks.AdServerBench;
using FrostMasks.Tests.Fixtures;
using Npgsql;

// The ad server at scale: its own PostgreSQL cluster, one and three instances behind HAProxy, nginx serving
// the same configuration reply as a static file as the peer, all on 127.0.0.1; then faults under load.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
var runs = 5;
var seconds = 5;
var coresPerInstance = 1;
// Null leaves the split to CpuPlan.Make; a number given on the command line replaces its share.
int? balancerCores = null, loadCores = null;
var pin = true;
var installs = 64;
var batchSize = 50;
var connections = 256;
long maxEvents = 5_000_000;
var faults = true;
var smoke = false;
string? only = null;
double intakeRate = 60_000;
// Options apply from left to right, and ++i consumes the value after a name. A later option
// therefore wins: "--smoke --runs 3" makes three runs, "--runs 3 --smoke" makes one.
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--runs": runs = int.Parse(args[++i]); break;
        case "--seconds": seconds = int.Parse(args[++i]); break;
        case "--cores-per-instance": coresPerInstance = int.Parse(args[++i]); break;
        case "--no-pin": pin = false; break;
        case "--balancer-threads": balancerCores = int.Parse(args[++i]); break;
        case "--load-threads": loadCores = int.Parse(args[++i]); break;
        case "--installs": installs = int.Parse(args[++i]); break;
        case "--batch": batchSize = int.Parse(args[++i]); break;
        case "--connections": connections = int.Parse(args[++i]); break;
        case "--max-events": maxEvents = long.Parse(args[++i]); break;
        case "--no-faults": faults = false; break;
        case "--only": only = args[++i]; break;
        case "--intake-rate": intakeRate = double.Parse(args[++i]); break;
        // Every step once, as short as it goes, unpinned: to show the bench still works, not to measure.
        case "--smoke": smoke = true; runs = 1; seconds = 1; pin = false; maxEvents = 200_000; break;
        default:
            Console.Error.WriteLine("""
                usage: FrostMasks.AdServerBench [--runs N] [--seconds S] [--cores-per-instance N] [--no-pin] [--balancer-threads N] [--load-threads N]
                       [--installs N] [--batch N] [--connections N] [--max-events N] [--intake-rate EVENTS/S] [--no-faults] [--only TEXT] [--smoke]
                """);
            return 2;
    }
}

// With 16 CPUs and one per instance, 11 remain after the instances and the database: the balancer
// gets 7 (60 % rounded up) and the load generator 4. The sets are then 0, 1 and 2 for the
// instances, 3-9, 10-13, and 14-15 for the database.
var cpus = CpuPlan.Make(pin, coresPerInstance, balancerCores, loadCores);
Console.WriteLine($"load average before: {Stats.LoadAverage()}");
if (smoke) Console.WriteLine("smoke run: every step once, briefly; the figures mean nothing");
Console.WriteLine(cpus);
Console.WriteLine($"{runs} runs of {seconds} s per measurement; wrk {connections} connections; " +
                  $"intake: {installs} installs, {batchSize} events per batch, at most {maxEvents} events per measurement, " +
                  $"paced rows offer {intakeRate:0} events/s");
var folder = Directory.CreateTempSubdirectory("fm-adbench-").FullName;
await using var cluster = await TempPostgresCluster.StartAsync([
    "shared_buffers = 256MB", "max_wal_size = 4GB", "checkpoint_timeout = 30min", "wal_buffers = 16MB",
]);
// Done before any instance connects, so the backends PostgreSQL forks for their connections
// inherit these CPUs.
CpuPlan.Pin(PostmasterPid(cluster), cpus.Database);
// The bench's own .NET intake clients count as load generators (pinned after the database, which it started).
CpuPlan.Pin(Environment.ProcessId, cpus.Load);
var database = cluster.ConnectionString();
// Behind a balancer every instance must name the same public address in its campaign pages.
var settings = new Dictionary<string, string> { ["AdServer:Database"] = database, ["AdServer:PublicBaseUrl"] = "https://ads.frostmasks.test" };
// Declared outside the try so that the finally block can stop the instances already started when a
// later step throws. The balancers and the peer are disposed on leaving the try, then the
// instances, and the cluster last, so no instance outlives its database.
var instances = new List<AdServerProcess>();
try
{
    for (var i = 0; i < 3; i++) instances.Add(await AdServerProcess.StartAsync(settings, cpus.Instances[i]));
    // Both balancers are given the same CPUs. That works because the rows run one after another,
    // so only one of the two carries load at a time.
    using var one = await Balancer.StartAsync(folder, "one", [instances[0].Port], cpus);
    using var three = await Balancer.StartAsync(folder, "three", instances.Select(s => s.Port), cpus);

    const string configPath = "get_app_cliente?id=1&version=1&user=admin";
    const string campaignPath = "get_campanas_cliente?pais=ES&idioma=es&categorias[]=navidad&categorias[]=fotos&plataforma=Android&user=admin&id=1&version=1";
    using var http = new HttpClient();
    // Taken once, before any load. These bytes are what nginx will serve and what the outage
    // scenario later accepts as the right configuration reply.
    var configReply = await http.GetStringAsync(new Uri(instances[0].BaseUrl, configPath));
    var campaignReply = await http.GetStringAsync(new Uri(instances[0].BaseUrl, campaignPath));
    using var peer = await StaticPeer.StartAsync(configReply, campaignReply, cpus);
    // The ratios to nginx mean something only if both sides send the same bytes, so a difference
    // ends the bench.
    if (await http.GetStringAsync(new Uri(peer.BaseUrl, configPath)) != configReply) throw new InvalidOperationException("nginx serves other bytes");

    var duration = TimeSpan.FromSeconds(seconds);
    var postmaster = PostmasterPid(cluster);
    // Each list holds one measurement per run, in run order. Ratio relies on that order when it
    // pairs two rows by position.
    var rows = new Dictionary<string, List<Measurement>>();
    void Add(string row, Measurement m)
    {
        if (!rows.TryGetValue(row, out var list)) rows[row] = list = [];
        list.Add(m);
    }
    // What each part used while a measurement ran, in CPUs kept busy: the part at its full share is the limit.
    async Task<(T Result, Busy Busy)> Metered<T>(IReadOnlyList<int> serving, int servingCount, int? balancer, Func<Task<T>> work)
    {
        // A row without a balancer meters an empty list, which gives 0.
        int[] balancerPids = balancer is int b ? [b] : [];
        // These counters only grow, so usage is the difference between two readings divided by the
        // elapsed time: 4.5 CPU seconds over 5 s are 0.9 CPUs busy. The time of wrk shows up in
        // the ended children only once it has exited and been waited for, so work must not return
        // before that.
        var (s0, b0, w0, self0, d0) = (CpuMeter.Seconds(serving), CpuMeter.Seconds(balancerPids), CpuMeter.EndedChildrenSeconds(),
            CpuMeter.SelfSeconds(), CpuMeter.Seconds([postmaster]));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var result = await work();
        // Read before the second set of counters, so the time spent reading /proc does not
        // lengthen the measured interval.
        var t = clock.Elapsed.TotalSeconds;
        return (result, new Busy((CpuMeter.Seconds(serving) - s0) / t, (CpuMeter.Seconds(balancerPids) - b0) / t,
            (CpuMeter.EndedChildrenSeconds() - w0 + CpuMeter.SelfSeconds() - self0) / t, (CpuMeter.Seconds([postmaster]) - d0) / t,
            servingCount * cpus.CoresPerInstance, balancer is null ? 0 : cpus.BalancerThreads));
    }
    // --only TEXT: just the rows whose names hold TEXT (to look at one closely), and the goals they make.
    bool Wanted(string row) => only is null || row.Contains(only, StringComparison.OrdinalIgnoreCase);
    // Measures one address with wrk and files the result. The ids in serving must be the processes
    // that answer the row, and servingCount scales their CPU budget.
    async Task Http(string row, Uri url, IReadOnlyList<int> serving, int servingCount, int? balancer = null)
    {
        if (!Wanted(row)) return;
        var (r, busy) = await Metered(serving, servingCount, balancer, () => Wrk.RunAsync(url, cpus, connections, duration));
        Add(row, new Measurement(r.RequestsPerSecond, r.P50Ms, r.P99Ms, r.Errors, busy));
    }
    var all = instances.Select(s => s.Id).ToArray();
    int[] first = [instances[0].Id];

    // The instances without the balancer, each driven by a wrk of its own: how far they scale by themselves.
    async Task ConfigDirectOnAll(string row)
    {
        if (!Wanted(row)) return;
        // The three wrk processes share the usual load: 4 threads become 1 each, and 256
        // connections become 85 each, 255 in all. At least one thread is kept when fewer than
        // three are planned.
        var each = cpus with { LoadThreads = Math.Max(1, cpus.LoadThreads / 3) };
        var (results, busy) = await Metered(all, 3, null, () =>
            Task.WhenAll(instances.Select(s => Wrk.RunAsync(new Uri(s.BaseUrl, configPath), each, connections / 3, duration))));
        // Rates and errors add up over the three, but percentiles cannot be added, so the row
        // shows the worst instance's p50 and p99.
        Add(row, new Measurement(results.Sum(r => r.RequestsPerSecond), results.Max(r => r.P50Ms), results.Max(r => r.P99Ms),
            results.Sum(r => r.Errors), busy));
    }

    // Warm-up: the JIT and the connection pools, so the first run is not the slow one.
    var warmUp = TimeSpan.FromSeconds(smoke ? 1 : 2);
    await Wrk.RunAsync(new Uri(one.BaseUrl, configPath), cpus, connections, warmUp);
    await Wrk.RunAsync(new Uri(three.BaseUrl, configPath), cpus, connections, warmUp);
    await IntakeLoad.RunAsync(new Uri(three.BaseUrl, "analytics/events"), "warm", installs, batchSize, warmUp, maxEvents, false);

    for (var run = 1; run <= runs; run++)
    {
        Console.WriteLine($"run {run}/{runs} (load average {Stats.LoadAverage()})");
        // The row names are keys: the goals further down look them up by their exact text, and a
        // goal whose row is not found prints nothing. Change a name in both places.
        await Http("config: nginx static (peer)", new Uri(peer.BaseUrl, configPath), [peer.Id], 1);
        await Http("config: 1 instance, direct", new Uri(instances[0].BaseUrl, configPath), first, 1);
        await Http("config: 1 instance via HAProxy", new Uri(one.BaseUrl, configPath), first, 1, one.Id);
        await Http("config: 3 instances via HAProxy", new Uri(three.BaseUrl, configPath), all, 3, three.Id);
        await Http("campaigns: 1 instance via HAProxy", new Uri(one.BaseUrl, campaignPath), first, 1, one.Id);
        await Http("campaigns: 3 instances via HAProxy", new Uri(three.BaseUrl, campaignPath), all, 3, three.Id);
        await ConfigDirectOnAll("config: 3 instances, direct (3 wrk)");
        foreach (var (row, lb, count, rate) in new (string, Balancer, int, double?)[]
        {
            ("intake: 1 instance, flat out", one, 1, null),
            ("intake: 3 instances, flat out", three, 3, null),
            ($"intake: 3 instances, {intakeRate / 1000:0}k/s offered", three, 3, intakeRate),
        })
        {
            if (!Wanted(row)) continue;
            var (r, busy) = await Metered(count == 1 ? first : all, count, lb.Id, () => IntakeLoad.RunAsync(new Uri(lb.BaseUrl, "analytics/events"), $"r{run}-{rows.Count}",
                installs, batchSize, duration, maxEvents, false, eventsPerSecond: rate));
            // The rate counts events, while p50 and p99 time single posts of a whole batch, failed
            // attempts included. The errors are attempts that were retried or given up, not lost
            // events.
            Add(row, new Measurement(r.EventsPerSecond, r.P50Ms, r.P99Ms, r.FailedAttempts, busy));
        }
    }

    Console.WriteLine();
    Console.WriteLine($"{"",-38} {"per second (min / median / max)",-32} {"p50 ms",7} {"p99 ms",7} {"errors",7}  " +
                      $"{"CPUs busy (median): servers",27} {"HAProxy",8} {"load",6} {"database",9}  busiest part, of its CPUs");
    foreach (var (row, list) in rows)
    {
        var rate = Stats.Spread(list.Select(x => x.Rate));
        // Takes the median of one figure over the runs of this row. Each column is computed
        // separately, so the figures on a line need not come from the same run.
        double Median(Func<Measurement, double> f) => Stats.Spread(list.Select(f)).Median;
        var (servers, balancer, load, db) = (Median(x => x.Busy.Servers), Median(x => x.Busy.Balancer), Median(x => x.Busy.Load), Median(x => x.Busy.Database));
        // Errors are summed over the runs, unlike the medians beside them. The first run's Busy
        // can supply the CPU budgets, since those depend on the row and the plan and not on the
        // run.
        Console.WriteLine($"{row,-38} {$"{rate.Min:0} / {rate.Median:0} / {rate.Max:0}",-32} {Median(x => x.P50),7:0.00} " +
                          $"{Median(x => x.P99),7:0.00} {list.Sum(x => x.Errors),7}  {servers,27:0.00} {balancer,8:0.00} {load,6:0.00} {db,9:0.00}  " +
                          Busiest(list[0].Busy, servers, balancer, load, db));
    }
    Console.WriteLine("(intake rows count events, the others requests; p50/p99 are medians over the runs; CPUs busy: " +
                      $"servers are nginx or the instances, of {cpus.CoresPerInstance} each; HAProxy of {cpus.BalancerThreads}; " +
                      $"load is wrk and the bench's own intake clients, of {cpus.LoadThreads}; the database of its {CpuPlan.DatabaseCores}. The part near 100 % " +
                      "of its CPUs is what limited the row; when none is, other processes on the machine took the CPUs)");
    // The share of its own CPUs the busiest part used; unpinned, the parts have no CPUs of their own.
    string Busiest(Busy budget, double servers, double balancer, double load, double db)
    {
        if (cpus.Database is null) return "(not pinned)";
        // Shares make parts of different size comparable: servers busy on 2.7 of 3 CPUs stand at
        // 90 % and HAProxy on 3.5 of 7 at 50 %, so the servers are named.
        var parts = new List<(string Name, double Share)> { ("servers", servers / budget.ServerCpus), ("load", load / cpus.LoadThreads), ("database", db / CpuPlan.DatabaseCores) };
        if (budget.BalancerCpus > 0) parts.Add(("HAProxy", balancer / budget.BalancerCpus));
        var top = parts.MaxBy(p => p.Share);
        return $"{top.Name} {top.Share * 100:0} %";
    }

    // CPU per request moves much less with the machine's load than the rates do: what each part would carry if
    // it had all of its own CPUs to itself (rate ÷ share of its CPUs used) shows which would limit a quiet run.
    if (cpus.Database is not null)
    {
        Console.WriteLine();
        Console.WriteLine($"{"CPU µs per request (event), median",-38} {"servers",8} {"HAProxy",8} {"load",8}   {"per second each part could carry on its own CPUs",-50}");
        foreach (var (row, list) in rows)
        {
            double Median(Func<Measurement, double> f) => Stats.Spread(list.Select(f)).Median;
            var b = list[0].Busy;
            // Busy CPUs times a million, divided by the rate, gives CPU microseconds per request:
            // 0.9 CPUs at 30,000 requests per second are 30 µs.
            double Us(Func<Busy, double> part) => Median(x => part(x.Busy) * 1e6 / x.Rate);
            // Scales the rate up to a full budget: 30,000 per second on 0.9 of 1 CPU gives about
            // 33,333. The quotient is formed for each run and the median taken afterwards. A
            // budget of 0 means the row has no such part and leaves the text empty.
            string Carry(Func<Busy, double> part, int budget) => budget == 0 ? "" : $"{Median(x => x.Rate * budget / part(x.Busy)):0}";
            var carry = $"servers {Carry(x => x.Servers, b.ServerCpus)}" + (b.BalancerCpus > 0 ? $", HAProxy {Carry(x => x.Balancer, b.BalancerCpus)}" : "") +
                        $", load {Carry(x => x.Load, cpus.LoadThreads)}";
            Console.WriteLine($"{row,-38} {Us(x => x.Servers),8:0.0} {(b.BalancerCpus > 0 ? $"{Us(x => x.Balancer):0.0}" : ""),8} {Us(x => x.Load),8:0.0}   {carry}");
        }
    }

    // Ratios are taken within each run, between measurements made seconds apart.
    List<double> Ratio(string a, string b) => rows.ContainsKey(a) && rows.ContainsKey(b) ? rows[a].Zip(rows[b], (x, y) => x.Rate / y.Rate).ToList() : [];
    // A scale of 1000 turns events per second into thousands. A row left out by --only gives an
    // empty list, which Goal skips.
    List<double> Rates(string row, double scale) => rows.TryGetValue(row, out var list) ? list.Select(x => x.Rate / scale).ToList() : [];
    // The median alone decides, and the minimum and maximum are printed to show the spread. A
    // missed goal is only reported and does not change the exit code.
    void Goal(string what, List<double> values, double goal, string unit = "×")
    {
        if (values.Count == 0) return;
        var s = Stats.Spread(values);
        Console.WriteLine($"{what,-58} {s.Min:0.00} / {s.Median:0.00} / {s.Max:0.00}{unit}  goal ≥ {goal}{unit}: {(s.Median >= goal ? "met" : "NOT met")} (median)");
    }
    Console.WriteLine();
    Goal("config, 1 instance via HAProxy ÷ nginx static", Ratio("config: 1 instance via HAProxy", "config: nginx static (peer)"), 0.5);
    Goal("config, 1 instance direct ÷ nginx static", Ratio("config: 1 instance, direct", "config: nginx static (peer)"), 0.5);
    // Perfect scaling would give 3, so 2.5 asks for about 83 % of it.
    Goal("config, 3 instances ÷ 1 instance (both via HAProxy)", Ratio("config: 3 instances via HAProxy", "config: 1 instance via HAProxy"), 2.5);
    Goal("config, 3 instances ÷ 1 instance (both direct)", Ratio("config: 3 instances, direct (3 wrk)", "config: 1 instance, direct"), 2.5);
    Goal("campaigns, 3 instances ÷ 1 instance (both via HAProxy)", Ratio("campaigns: 3 instances via HAProxy", "campaigns: 1 instance via HAProxy"), 2.5);
    Goal("intake, 3 instances flat out: thousand events per second", Rates("intake: 3 instances, flat out", 1000), 50, "k");
    // Must be built exactly as in the measuring loop, or the lookups below find nothing. A rate of
    // 60,000 gives "60k/s".
    var pacedRow = $"intake: 3 instances, {intakeRate / 1000:0}k/s offered";
    Goal($"intake, 3 instances, {intakeRate / 1000:0}k/s offered: thousand events per second", Rates(pacedRow, 1000), 50, "k");
    if (rows.TryGetValue(pacedRow, out var paced))
    {
        // Handled apart from Goal, which expects large values, because here a smaller figure is
        // better.
        var p99 = Stats.Spread(paced.Select(x => x.P99));
        Console.WriteLine($"{$"intake, 3 instances, {intakeRate / 1000:0}k/s offered: p99 of a batch, ms",-58} {p99.Min:0.0} / {p99.Median:0.0} / {p99.Max:0.0}  goal < 50 ms: {(p99.Median < 50 ? "met" : "NOT met")} (median)");
    }

    if (faults)
    {
        Console.WriteLine();
        // Runs after all measurements because it kills the third instance, and nothing here starts
        // it again; the outage scenario then uses the same balancer. With 5 s per measurement the
        // load lasts 6 s and the kill comes after 3 s.
        var killed = await Faults.KillOneInstanceAsync(three, instances[2], database, installs, batchSize,
            TimeSpan.FromSeconds(smoke ? 2 : Math.Max(seconds, 6)), maxEvents);
        // Uses a quarter of the installs, 16 of the default 64. It runs even when the first
        // scenario failed, since both results are checked only afterwards.
        var stopped = await Faults.StopDatabaseAsync(three, cluster, database, configPath, configReply, installs / 4, batchSize,
            TimeSpan.FromSeconds(smoke ? 2 : 8));
        // Lost or doubled events and wrong replies are faults of the server, whatever the machine's load.
        if (!killed || !stopped) return 1;
    }
}
finally
{
    // Also reached by the return of 1 above and by exceptions, so the instances are stopped on
    // those paths too.
    foreach (var s in instances) await s.DisposeAsync();
    // The folder holds the generated balancer configurations. A failed deletion is ignored so that
    // it does not replace the result or an exception already on its way.
    try { Directory.Delete(folder, true); } catch (IOException) { }
    Console.WriteLine($"load average after: {Stats.LoadAverage()}");
}
return 0;

// PostgreSQL writes the process id of its main server process on the first line of postmaster.pid.
// The file is there only while the server runs, so call this after the cluster has started.
static int PostmasterPid(TempPostgresCluster cluster) =>
    int.Parse(File.ReadLines(Path.Combine(cluster.DataFolder, "postmaster.pid")).First());

/// <summary>CPUs kept busy during a measurement by each part.</summary>
/// <param name="ServerCpus">CPUs the serving processes of the row own.</param>
/// <param name="BalancerCpus">CPUs of the balancer in the row, 0 without one.</param>
internal sealed record Busy(double Servers, double Balancer, double Load, double Database, int ServerCpus, int BalancerCpus);

/// <summary>
/// One run of one row. Rate is in requests or events per second depending on the row, and P50 and
/// P99 are in milliseconds.
/// </summary>
internal sealed record Measurement(double Rate, double P50, double P99, long Errors, Busy Busy);

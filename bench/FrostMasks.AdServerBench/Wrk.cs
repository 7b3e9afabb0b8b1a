/*
 * Runs the wrk load generator as a child process and turns its printed report into a WrkResult.
 * RunAsync waits for the process to end, then applies the generated patterns to the captured text.
 * A failed run or a report without a rate throws, while a missing percentile becomes NaN.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace FrostMasks.AdServerBench;

/// <summary>One wrk run against one address: requests per second and latency percentiles.</summary>
public sealed record WrkResult(double RequestsPerSecond, double P50Ms, double P99Ms, long Requests, long Errors);

public static partial class Wrk
{
    [GeneratedRegex(@"Requests/sec:\s+([\d.]+)")] private static partial Regex Rate();
    /// <summary>
    /// Takes the 50 and 99 rows alone out of the latency table, so RunAsync can treat whatever is
    /// not 50 as 99.
    /// </summary>
    [GeneratedRegex(@"^\s+(50|99)%\s+([\d.]+)(us|ms|s)\s*$", RegexOptions.Multiline)] private static partial Regex Percentile();
    [GeneratedRegex(@"(\d+) requests in")] private static partial Regex Total();
    [GeneratedRegex(@"Non-2xx or 3xx responses:\s+(\d+)")] private static partial Regex Non2xx();
    [GeneratedRegex(@"Socket errors: connect (\d+), read (\d+), write (\d+), timeout (\d+)")] private static partial Regex SocketErrors();

    public static async Task<WrkResult> RunAsync(Uri url, CpuPlan cpus, int connections, TimeSpan duration)
    {
        // --latency makes wrk print the table the percentiles come from. The duration is cut to
        // whole seconds: 2.9 s runs as 2s.
        var start = CpuPlan.Start(cpus.Load, "wrk",
            ["-t", cpus.LoadThreads.ToString(), "-c", connections.ToString(), "-d", $"{(int)duration.TotalSeconds}s", "--latency", url.ToString()]);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var p = Process.Start(start)!;
        var output = await p.StandardOutput.ReadToEndAsync();
        var error = await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        var rate = Rate().Match(output);
        if (p.ExitCode != 0 || !rate.Success) throw new InvalidOperationException($"wrk failed ({p.ExitCode}): {error}{output}");
        double p50 = double.NaN, p99 = double.NaN;
        foreach (Match m in Percentile().Matches(output))
        {
            // Brings the three units to milliseconds: 850us gives 0.85 and 1.20s gives 1200. The
            // invariant culture reads the dot as the decimal point on any machine.
            var value = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) * m.Groups[3].Value switch { "us" => 0.001, "ms" => 1, _ => 1000 };
            if (m.Groups[1].Value == "50") p50 = value; else p99 = value;
        }
        // Bad statuses and the four kinds of socket error go into one sum; a line absent from the
        // report adds nothing.
        long errors = 0;
        if (Non2xx().Match(output) is { Success: true } n) errors += long.Parse(n.Groups[1].Value);
        if (SocketErrors().Match(output) is { Success: true } s)
            for (var i = 1; i <= 4; i++) errors += long.Parse(s.Groups[i].Value);
        return new WrkResult(double.Parse(rate.Groups[1].Value, CultureInfo.InvariantCulture), p50, p99,
            long.Parse(Total().Match(output).Groups[1].Value), errors);
    }
}

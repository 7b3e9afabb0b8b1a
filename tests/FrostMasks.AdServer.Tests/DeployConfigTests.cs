/*
 * Fills the placeholders of the shipped HAProxy and nginx configurations with sample values and
 * lets each program check the result in its own test mode. Deploy finds the template in the source
 * tree, the filled copy goes to a temporary folder, and Run returns the exit code and output. Both
 * programs must be installed and on PATH, because Process.Start throws otherwise.
 */
using System.Diagnostics;

namespace FrostMasks.AdServer.Tests;

/// <summary>The balancer and peer configurations shipped in deploy/adserver are accepted by the programs they are for.</summary>
public sealed class DeployConfigTests
{
    /// <summary>
    /// Climbs from the test output folder until some parent contains deploy/adserver, so the depth
    /// of the build output does not matter.
    /// </summary>
    private static string Deploy(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "deploy", "adserver", name);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("deploy/adserver/" + name);
    }

    private static (int Code, string Output) Run(string exe, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(exe, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        // Standard output is read in the background while standard error is read here. Reading one
        // to its end before starting the other could hang once the child fills the pipe nobody is
        // reading.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, error + output.Result);
    }

    [Fact]
    public void HAProxy_accepts_its_configuration_filled_in_for_three_instances()
    {
        using var folder = new FrostMasks.Tests.Fixtures.TempFolder();
        var config = folder.File("haproxy.cfg");
        File.WriteAllText(config, File.ReadAllText(Deploy("haproxy.cfg"))
            .Replace("@LISTEN@", "127.0.0.1:18080").Replace("@THREADS@", "2")
            .Replace("@CPUMAP@", "cpu-map auto:1/1-2 0-1")
            .Replace("@SERVERS@", "    server s1 127.0.0.1:18081\n    server s2 127.0.0.1:18082\n    server s3 127.0.0.1:18083"));
        // With -c HAProxy only checks the file and exits, so the three backend servers need not
        // exist.
        var (code, output) = Run("haproxy", "-c", "-f", config);
        Assert.True(code == 0, output);
        // A zero exit code does not rule out warnings, so the text is searched as well.
        Assert.DoesNotContain("WARNING", output);
    }

    [Fact]
    public void Nginx_accepts_the_static_peer_configuration()
    {
        using var folder = new FrostMasks.Tests.Fixtures.TempFolder();
        var config = folder.File("nginx.conf");
        File.WriteAllText(config, File.ReadAllText(Deploy("nginx-static-peer.conf"))
            .Replace("@WORKERS@", "1").Replace("@FOLDER@", folder.Path).Replace("@LISTEN@", "127.0.0.1:18090"));
        // With -t nginx tests the configuration and exits. The prefix and the error log point into
        // the temporary folder, so the check does not depend on nginx's installed folders.
        var (code, output) = Run("nginx", "-t", "-p", folder.Path, "-c", config, "-e", folder.File("error.log"));
        Assert.True(code == 0, output);
    }
}

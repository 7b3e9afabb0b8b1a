using System.Diagnostics;

namespace FrostMasks.AdServerBench;

/// <summary>nginx serving given reply bodies as static files, from the repository's configuration.</summary>
public sealed class StaticPeer : IDisposable
{
    private readonly Process process;
    public int Port { get; }
    public int Id => process.Id;
    public Uri BaseUrl => new($"http://127.0.0.1:{Port}/");

    private StaticPeer(Process process, int port)
    {
        this.process = process;
        Port = port;
    }

    private string folder = "";

    public static async Task<StaticPeer> StartAsync(string configReply, string campaignsReply, CpuPlan cpus)
    {
        var port = Ports.Free();
        // A folder of its own, outside the bench's private one, since the workers must reach it.
        var folder = Directory.CreateTempSubdirectory("fm-adbench-nginx-").FullName;
        var www = Path.Combine(folder, "www");
        Directory.CreateDirectory(www);
        File.WriteAllText(Path.Combine(www, "config.json"), configReply);
        File.WriteAllText(Path.Combine(www, "campaigns.json"), campaignsReply);
        // Under root nginx's workers run as an unprivileged user, which must be able to read the files.
        const UnixFileMode readable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        File.SetUnixFileMode(folder, readable);
        File.SetUnixFileMode(www, readable);
        var template = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "deploy", "nginx-static-peer.conf"));
        var config = Path.Combine(folder, "nginx.conf");
        File.WriteAllText(config, template
            .Replace("@WORKERS@", cpus.CoresPerInstance.ToString())
            .Replace("@FOLDER@", folder)
            .Replace("@LISTEN@", $"127.0.0.1:{port}"));
        var start = CpuPlan.Start(cpus.Peer, "nginx", ["-p", folder, "-c", config, "-e", Path.Combine(folder, "error.log")]);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        var p = Process.Start(start)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) Console.Error.WriteLine("nginx: " + line); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var peer = new StaticPeer(p, port) { folder = folder };
        await Ports.WaitForAsync(new Uri(peer.BaseUrl, "get_app_cliente"), TimeSpan.FromSeconds(20), () => p.HasExited);
        return peer;
    }

    public void Dispose()
    {
        // The master stops its workers on SIGTERM; a kill of the master alone would leave them behind.
        if (!process.HasExited)
        {
            using var term = Process.Start("kill", ["-TERM", process.Id.ToString()]);
            term.WaitForExit();
            if (!process.WaitForExit(5000)) process.Kill(entireProcessTree: true);
        }
        process.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

using System.Net.Http.Json;
using System.Text.Json.Nodes;
using FrostMasks.AdServer.Hosting;

namespace FrostMasks.Platform.Tests.Analytics;

/// <summary>The ad server on loopback, as the analytics intake.</summary>
public sealed class IntakeServer : IAsyncDisposable
{
    private readonly RunningAdServer server;
    private readonly HttpClient http = new();

    private IntakeServer(RunningAdServer server) => this.server = server;

    public Uri IntakeUrl => new(server.BaseUrl, "analytics/events");

    public static async Task<IntakeServer> StartAsync(int port = 0) => new(await AdServerHost.StartAsync(port));

    public async Task<long> Count(string source, string? name = null)
    {
        var query = $"analytics/count?source={source}" + (name is null ? "" : "&name=" + Uri.EscapeDataString(name));
        var reply = await http.GetFromJsonAsync<JsonObject>(new Uri(server.BaseUrl, query));
        return (long)reply!["count"]!;
    }

    /// <summary>Waits until the intake holds <paramref name="expected"/> events of the source (or fails after 15 s).</summary>
    public async Task WaitForCount(string source, long expected)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        long seen;
        while ((seen = await Count(source)) != expected)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"intake holds {seen} {source} events, expected {expected}");
            await Task.Delay(100);
        }
    }

    public async ValueTask DisposeAsync()
    {
        http.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>A loopback port nothing listens on (at the moment of asking).</summary>
    public static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }
}

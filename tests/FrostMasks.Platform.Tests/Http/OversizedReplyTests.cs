/*
 * Checks that the HTTP clients stop reading a reply that is far too large, whether its size is
 * announced or not. EndlessServer accepts connections in the background and pours out data until
 * the client hangs up, counting what it has sent. Each test points one client at such a server,
 * then checks both the error it reports and the server's count. The count matters because a client
 * could report the right error after taking in far too much.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using FrostMasks.Platform.Ads.Sandbox;
using FrostMasks.Platform.Http;
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Tests.Http;

/// <summary>Servers whose replies never end or announce gigabytes: every client stops at its limit.</summary>
public sealed class OversizedReplyTests
{
    /// <summary>Answers every connection with the given status and endless body in one of two shapes.</summary>
    private sealed class EndlessServer : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource stop = new();
        /// <summary>
        /// A field and not a property, because Interlocked needs a reference to it: the serving
        /// task adds to it while the test reads it.
        /// </summary>
        public long BytesSent;
        public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";

        public EndlessServer(string shape, int status)
        {
            listener.Start();
            _ = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    TcpClient client;
                    try { client = await listener.AcceptTcpClientAsync(stop.Token); } catch (OperationCanceledException) { return; }
                    _ = Task.Run(() => Serve(client, shape, status));
                }
            });
        }

        private async Task Serve(TcpClient client, string shape, int status)
        {
            using var _ = client;
            try
            {
                var s = client.GetStream();
                var buf = new byte[4096];
                await s.ReadAsync(buf, stop.Token); // the request; its content does not matter
                // The "declared" shape announces 3,000,000,000 bytes up front, so a client can
                // refuse it from the header alone. The chunked shape gives no size, so the client
                // has to count as it reads.
                var head = shape == "declared"
                    ? $"HTTP/1.1 {status} X\r\nContent-Type: application/json\r\nContent-Length: 3000000000\r\n\r\n"
                    : $"HTTP/1.1 {status} X\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n";
                await s.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
                var chunk = Encoding.ASCII.GetBytes(new string('[', 65536));
                // A chunk's length is written in hexadecimal: 10000 is 65,536, the size of the
                // chunk. The closing zero-length chunk is never sent, so the body has no proper
                // end.
                var framed = shape == "declared" ? chunk : Encoding.ASCII.GetBytes("10000\r\n").Concat(chunk).Concat("\r\n"u8.ToArray()).ToArray();
                // The count keeps a client without a limit from running for ever: 50,000 pieces of
                // 65,536 bytes are about 3.3 GB, more than the declared length.
                for (int i = 0; i < 50_000 && !stop.IsCancellationRequested; i++)
                {
                    await s.WriteAsync(framed, stop.Token);
                    Interlocked.Add(ref BytesSent, framed.Length);
                }
            }
            catch (Exception) { /* the client hung up: that is the point */ }
        }

        /// <summary>
        /// Cancelling comes first, so that the waiting accept ends with the
        /// OperationCanceledException that the loop catches.
        /// </summary>
        public void Dispose() { stop.Cancel(); listener.Stop(); }
    }

    /// <summary>
    /// The 500 row is there because error replies keep their body too, so the limit has to hold on
    /// that path as well.
    /// </summary>
    public static TheoryData<string, int> Shapes => new() { { "declared", 200 }, { "chunked", 200 }, { "chunked", 500 } };

    [Theory]
    [MemberData(nameof(Shapes))]
    public async Task The_configuration_client_stops_at_its_limit_with_an_error(string shape, int status)
    {
        using var server = new EndlessServer(shape, status);
        // The timeout is long so that the size limit is what ends the request; the "larger than"
        // text below confirms it.
        using var http = new DesktopHttpClient(TimeSpan.FromSeconds(60));
        var reply = await http.GetTextAsync(server.Url + "get_app_cliente");

        Assert.True(reply.IsError);
        Assert.Contains("larger than", reply.Error);
        Assert.True(reply.Body.Length <= DesktopHttpClient.MaxBodyBytes);
        // The server's count includes data still lying in socket buffers, so it may exceed what
        // the client actually read.
        Assert.True(Interlocked.Read(ref server.BytesSent) < 64L * 1024 * 1024, $"{server.BytesSent} bytes were taken in");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public async Task The_ad_demand_client_stops_at_its_limit_and_reports_a_short_error(string shape, int status)
    {
        using var server = new EndlessServer(shape, status);
        using var demand = new SandboxAdDemandClient(new Uri(server.Url), TimeSpan.FromSeconds(60));
        var reply = await demand.RequestAdAsync(new AdDemandRequest("Admob", "banner", "unit", new Dictionary<string, string>()));

        Assert.Equal(AdDemandOutcome.NetworkError, reply.Outcome);
        Assert.Contains("larger than", reply.Error);
        // The upper bound keeps the huge body from being copied into the error text.
        Assert.InRange(reply.Error.Length, 1, 400);
        Assert.True(Interlocked.Read(ref server.BytesSent) < 64L * 1024 * 1024, $"{server.BytesSent} bytes were taken in");
    }
}

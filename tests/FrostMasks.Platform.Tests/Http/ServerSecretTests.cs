/*
 * Checks that a ServerSecret goes along with requests to the app's own server and with no others.
 * A real ad server that demands the secret shows that it is sent, by answering 401 without it and
 * 200 with it. A bare TCP listener on another port then records a raw request, in which neither
 * the header nor the secret may appear.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using FrostMasks.AdServer.Endpoints;
using FrostMasks.AdServer.Hosting;
using FrostMasks.Platform.Http;

namespace FrostMasks.Platform.Tests.Http;

public sealed class ServerSecretTests
{
    [Fact]
    public async Task The_app_s_clients_reach_their_own_server_with_the_secret_and_never_show_it_elsewhere()
    {
        var secret = ClientSecretMiddleware.NewSecret();
        await using var server = await AdServerHost.StartAsync(0, new AdServerOptions { ClientSecret = secret });
        var own = new ServerSecret(server.BaseUrl, ClientSecretMiddleware.HeaderName, secret);
        var config = new Uri(server.BaseUrl, "get_app_cliente?id=1&version=1&user=admin").ToString();

        using (var plain = new DesktopHttpClient(TimeSpan.FromSeconds(10)))
            Assert.Equal(401, (await plain.GetTextAsync(config)).StatusCode);
        using (var withSecret = new DesktopHttpClient(TimeSpan.FromSeconds(10), secret: own))
            Assert.Equal(200, (await withSecret.GetTextAsync(config)).StatusCode);
        // The client made by ServerSecret itself is tried as well, with a POST, so the header is
        // not tied to DesktopHttpClient or to GET.
        using (var http = own.Client(TimeSpan.FromSeconds(10)))
        using (var reply = await http.PostAsync(new Uri(server.BaseUrl, "analytics/events"),
            new StringContent("""{"source":"s","device":"d","events":[{"id":"1","name":"n","time":"t"}]}""", Encoding.UTF8, "application/json")))
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);

        // Another origin (here the same host on another port) never gets the header.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var other = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/x";
        // Listening starts before the request is sent, and the request's text is returned through
        // the task. The empty reply lets the client finish without waiting for its timeout.
        var heard = Task.Run(async () =>
        {
            using var c = await listener.AcceptTcpClientAsync();
            var buf = new byte[8192];
            int n = await c.GetStream().ReadAsync(buf);
            await c.GetStream().WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray());
            return Encoding.ASCII.GetString(buf, 0, n);
        });
        using (var withSecret = new DesktopHttpClient(TimeSpan.FromSeconds(10), secret: own))
            await withSecret.GetTextAsync(other);
        var request = await heard;
        // This makes sure a request was really captured, as the two checks below would also pass
        // on an empty text.
        Assert.StartsWith("GET /x", request);
        // Header names are not case-sensitive, so any spelling counts; the secret itself is
        // compared exactly.
        Assert.DoesNotContain(ClientSecretMiddleware.HeaderName, request, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(secret, request);
    }
}

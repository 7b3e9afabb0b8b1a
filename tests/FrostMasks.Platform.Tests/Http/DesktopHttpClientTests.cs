/*
 * Checks that DesktopHttpClient reports every outcome through its reply object, with failures as
 * IsError and a text instead of an exception. Real sockets on the loopback address are used: a
 * running ad server for proper answers, a silent listener for the timeout and a released port for
 * a refused connection.
 */
using System.Net;
using System.Net.Sockets;
using FrostMasks.AdServer.Hosting;
using FrostMasks.Platform.Http;

namespace FrostMasks.Platform.Tests.Http;

public class DesktopHttpClientTests
{
    [Fact]
    public async Task A_reply_comes_back_as_text_and_an_error_status_keeps_its_body()
    {
        await using var server = await AdServerHost.StartAsync();
        using var http = new DesktopHttpClient(TimeSpan.FromSeconds(5));
        var ok = await http.GetTextAsync(new Uri(server.BaseUrl, "get_app_cliente?id=1&version=1&user=admin").ToString());
        Assert.False(ok.IsError);
        Assert.Equal(200, ok.StatusCode);
        Assert.StartsWith("[{", ok.Body);

        // An unknown id makes the server answer 404 with an empty list, and the client passes that
        // body on as well as the error.
        var missing = await http.GetTextAsync(new Uri(server.BaseUrl, "get_app_cliente?id=999&version=1&user=admin").ToString());
        Assert.True(missing.IsError);
        Assert.Equal(404, missing.StatusCode);
        Assert.Equal("[]", missing.Body);
        Assert.Contains("404", missing.Error);
    }

    [Fact]
    public async Task A_server_that_never_answers_times_out_with_an_error()
    {
        // Port 0 lets the system choose a free port, which is read back once the listener has
        // started.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var accept = listener.AcceptTcpClientAsync(); // accepts, then says nothing
        using var http = new DesktopHttpClient(TimeSpan.FromMilliseconds(400));
        var started = DateTime.UtcNow;
        var reply = await http.GetTextAsync($"http://127.0.0.1:{port}/get_app_cliente");
        Assert.True(reply.IsError);
        Assert.Contains("timeout", reply.Error, StringComparison.OrdinalIgnoreCase);
        // The bound is far above the 400 ms timeout to allow for a slow machine, yet low enough to
        // show that the client's own limit ended the wait.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(5));
        (await accept).Dispose();
    }

    /// <summary>
    /// Empty, relative, file and ftp addresses all give an error with an empty body, not a null
    /// one.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("get_app_cliente?id=1")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    public async Task Only_http_addresses_are_fetched(string url)
    {
        using var http = new DesktopHttpClient();
        var reply = await http.GetTextAsync(url);
        Assert.True(reply.IsError);
        Assert.Equal("", reply.Body);
    }

    [Fact]
    public async Task A_closed_port_is_an_error_not_an_exception()
    {
        int port;
        // The listener is opened only to learn a free port and is closed at once, so nothing
        // answers there.
        using (var l = new TcpListener(IPAddress.Loopback, 0)) { l.Start(); port = ((IPEndPoint)l.LocalEndpoint).Port; }
        using var http = new DesktopHttpClient(TimeSpan.FromSeconds(3));
        var reply = await http.GetTextAsync($"http://127.0.0.1:{port}/");
        Assert.True(reply.IsError);
        Assert.False(string.IsNullOrEmpty(reply.Error));
    }
}

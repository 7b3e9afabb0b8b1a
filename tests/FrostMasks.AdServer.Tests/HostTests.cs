/*
 * Covers starting and stopping the server, both embedded through AdServerHost.StartAsync and as a
 * separate dotnet process. It checks the loopback address and free ports, the shipped data file,
 * the refusal of broken or missing data, and the public address setting. Tests share no server
 * here: each starts what it needs and deletes its own temporary file, in a finally block so that a
 * failed assertion leaves nothing behind.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using FrostMasks.AdServer.Data;
using FrostMasks.AdServer.Hosting;

namespace FrostMasks.AdServer.Tests;

public sealed class HostTests
{
    [Fact]
    public async Task Embedded_servers_listen_on_loopback_random_ports_and_stop_when_disposed()
    {
        var path = TestData.WriteToTempFile();
        try
        {
            Uri url;
            // Both servers read the same data file at the same time. The inner block ends their
            // life before the check below, so the address of b is copied out first.
            await using (var a = await AdServerHost.StartAsync(0, path))
            await using (var b = await AdServerHost.StartAsync(0, path))
            {
                Assert.Equal("127.0.0.1", a.BaseUrl.Host);
                Assert.NotEqual(a.BaseUrl.Port, b.BaseUrl.Port);
                using var http = new HttpClient();
                Assert.StartsWith("[{", await http.GetStringAsync(new Uri(a.BaseUrl, "get_app_cliente?id=7&version=1&user=admin")));
                url = b.BaseUrl;
            }
            // Once b is disposed nothing should listen on its port, so connecting must fail.
            using var tcp = new TcpClient();
            await Assert.ThrowsAsync<SocketException>(() => tcp.ConnectAsync(url.Host, url.Port));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public async Task Shipped_data_file_loads_and_serves_the_app()
    {
        // Without arguments the server uses its default data file, which is why this asks for app
        // 1 and not app 7 of TestData.
        await using var server = await AdServerHost.StartAsync();
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        using var response = await http.GetAsync("get_app_cliente?id=1&version=1&user=admin");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    /// <summary>
    /// Each row breaks one rule and names a fragment of the message it must cause: invalid JSON,
    /// app id 1 used twice, a campaign with an empty resource list, a page name that climbs out of
    /// its folder, an unknown ad format, and a latency of -5.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "is not valid")]
    [InlineData("""{ "apps": [ { "id": 1 }, { "id": 1 } ] }""", "more than once")]
    [InlineData("""{ "campaigns": [ { "_id": "c", "recursos": [] } ] }""", "has no resources")]
    [InlineData("""{ "networks": [ { "key": "A", "privacyPage": "../etc/passwd" } ] }""", "privacy page name")]
    [InlineData("""{ "sandbox": { "A": { "formats": { "video": { "fill": true } } } } }""", "unknown format")]
    [InlineData("""{ "sandbox": { "A": { "formats": { "banner": { "latencyMs": -5 } } } } }""", "latency")]
    public async Task Broken_data_file_is_refused_with_its_path_and_reason(string json, string reason)
    {
        var path = Path.Combine(Path.GetTempPath(), "fm-bad-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json);
        try
        {
            var e = await Assert.ThrowsAsync<InvalidDataException>(() => AdServerHost.StartAsync(0, path));
            // The message must name the file as well as the reason, so whoever starts the server
            // can tell which file to correct.
            Assert.Contains(path, e.Message);
            Assert.Contains(reason, e.Message);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public async Task A_public_address_setting_replaces_the_request_host_in_campaign_pages()
    {
        var path = TestData.WriteToTempFile();
        try
        {
            await using var server = await AdServerHost.StartAsync(0, new AdServerOptions { DataPath = path, PublicBaseUrl = "https://ads.frostmasks.test" });
            using var http = new HttpClient { BaseAddress = server.BaseUrl };
            using var request = new HttpRequestMessage(HttpMethod.Get, "get_campanas_cliente?pais=US&idioma=en&categorias[]=navidad&plataforma=Android&id=7&version=1");
            request.Headers.Host = "evil.example";
            using var response = await http.SendAsync(request);
            var body = await response.Content.ReadAsStringAsync();
            // The quotes are part of the search, so the whole JSON value must match and not just
            // its beginning. The configured address wins over both the forged Host header and the
            // loopback address actually listened on.
            Assert.Contains("\"https://ads.frostmasks.test/publi/htmls/defaultBannerAndroid.html?promo=snowglobe\"", body);
            Assert.DoesNotContain("evil.example", body);

            // A public address with a scheme other than web ones stops the start, with the same
            // exception type as a broken data file.
            await Assert.ThrowsAsync<InvalidDataException>(() => AdServerHost.StartAsync(0, new AdServerOptions { DataPath = path, PublicBaseUrl = "ftp://x" }));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public async Task Missing_data_file_is_refused_with_its_path()
    {
        var path = Path.Combine(Path.GetTempPath(), "fm-missing-" + Guid.NewGuid().ToString("N") + ".json");
        var e = await Assert.ThrowsAsync<InvalidDataException>(() => AdServerHost.StartAsync(0, path));
        Assert.Contains(path, e.Message);
    }

    [Fact]
    public async Task Stand_alone_program_serves_on_the_given_address_with_the_data_file_setting()
    {
        var path = TestData.WriteToTempFile();
        int port;
        // The command line must name a port before the process exists, so the system picks a free
        // one for a probe listener. The probe is closed at the end of this block, since the server
        // could not bind the port while it was held.
        using (var probe = new TcpListener(IPAddress.Loopback, 0)) { probe.Start(); port = ((IPEndPoint)probe.LocalEndpoint).Port; }
        // The server's assembly is expected beside the tests in their output folder.
        var dll = Path.Combine(AppContext.BaseDirectory, "FrostMasks.AdServer.dll");
        using var process = Process.Start(new ProcessStartInfo("dotnet", [dll, "--urls", $"http://127.0.0.1:{port}", $"--AdServer:DataPath={path}"])
        {
            RedirectStandardOutput = true, RedirectStandardError = true,
        })!;
        try
        {
            using var http = new HttpClient();
            string? body = null;
            // The process needs time to start, so the request is tried up to 100 times with 100 ms
            // between failures, about ten seconds of waiting. HttpRequestException covers a
            // refused connection as well as an error status; any other exception ends the test at
            // once.
            for (var i = 0; i < 100 && body is null; i++)
            {
                try { body = await http.GetStringAsync($"http://127.0.0.1:{port}/get_app_cliente?id=7&version=1&user=admin"); }
                catch (HttpRequestException) { await Task.Delay(100); }
            }
            Assert.NotNull(body);
            Assert.Contains("\"tiempo_entre_inter\":45", body);
        }
        finally
        {
            // The server would run on by itself, so it is killed with its child processes even
            // when an assertion failed, and before its data file is deleted.
            process.Kill(entireProcessTree: true);
            File.Delete(path);
        }
    }
}

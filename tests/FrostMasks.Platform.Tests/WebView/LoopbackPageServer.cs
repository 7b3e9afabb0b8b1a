/*
 * Serves canned HTML over HTTP so that tests can load real URLs without a network. The constructor
 * picks a port, starts listening and launches one background loop that answers requests one after
 * another. Serve stores a page in a concurrent dictionary which that loop reads, so pages can be
 * added or replaced while it runs. Dispose stops the listener, which also ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace FrostMasks.Platform.Tests.WebView;

/// <summary>A tiny web server on 127.0.0.1 serving pages the test sets; unknown paths answer 404.</summary>
public sealed class LoopbackPageServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, (int Status, string Html)> _pages = new();

    public int Port { get; }

    public LoopbackPageServer()
    {
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public string Serve(string path, string html, int status = 200)
    {
        _pages[path] = (status, html);
        return Url(path);
    }

    public static int FreePort()
    {
        // Port 0 makes the system choose an unused port, which has to be read before Stop releases
        // it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            // Stopping the listener makes this pending wait throw, which is how the loop ends.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            try
            {
                // AbsolutePath leaves out the query, so a page stored as "/a" also answers
                // "/a?x=1".
                string path = context.Request.Url?.AbsolutePath ?? "/";
                (int status, string html) = _pages.TryGetValue(path, out var page) ? page : (404, "");
                byte[] body = Encoding.UTF8.GetBytes(html);
                context.Response.StatusCode = status;
                context.Response.ContentType = "text/html; charset=utf-8";
                // The length counts UTF-8 bytes, not characters: "é" counts as 2.
                context.Response.ContentLength64 = body.Length;
                await context.Response.OutputStream.WriteAsync(body);
                context.Response.Close();
            }
            catch (Exception)
            {
                // the browser went away mid-answer
            }
        }
    }

    public void Dispose()
    {
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
    }
}

namespace FrostMasks.AdServer.Hosting;

/// <summary>An ad server started in-process; dispose it to stop it.</summary>
public sealed class RunningAdServer : IAsyncDisposable
{
    private readonly WebApplication app;

    internal RunningAdServer(WebApplication app, Uri baseUrl)
    {
        this.app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>For example http://127.0.0.1:41234/ (always ends with "/").</summary>
    public Uri BaseUrl { get; }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

using FrostMasks.AdServer.Hosting;

namespace FrostMasks.AdServer.Tests;

/// <summary>One ad server on loopback with <see cref="TestData"/>, shared by the tests of a class.</summary>
public sealed class AdServerFixture : IAsyncLifetime
{
    private string dataPath = "";
    private RunningAdServer? server;

    public Uri BaseUrl => server!.BaseUrl;
    public HttpClient Http { get; } = new();

    public async Task InitializeAsync()
    {
        dataPath = TestData.WriteToTempFile();
        server = await AdServerHost.StartAsync(0, dataPath);
        Http.BaseAddress = server.BaseUrl;
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        if (server is not null) await server.DisposeAsync();
        File.Delete(dataPath);
    }
}

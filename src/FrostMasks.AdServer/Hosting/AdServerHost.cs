using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace FrostMasks.AdServer.Hosting;

/// <summary>Starts the ad server inside another program, on 127.0.0.1 only.</summary>
public static class AdServerHost
{
    /// <param name="port">0 picks a free port.</param>
    /// <param name="dataPath">null uses the data file shipped with the server.</param>
    /// <exception cref="InvalidDataException">The data file is missing or broken; the message says which and why.</exception>
    public static Task<RunningAdServer> StartAsync(int port = 0, string? dataPath = null, string? intakeDatabasePath = null,
        CancellationToken cancellationToken = default) =>
        StartAsync(port, new AdServerOptions { DataPath = dataPath, IntakeDatabasePath = intakeDatabasePath }, cancellationToken);

    public static async Task<RunningAdServer> StartAsync(int port, AdServerOptions options, CancellationToken cancellationToken = default)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = "Production",
        });
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        // The embedding app has its own log; only trouble is worth passing on.
        builder.Logging.SetMinimumLevel(LogLevel.Warning);

        var app = AdServerApp.Build(builder, options);
        await app.StartAsync(cancellationToken);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var url = new Uri(address.Replace("[::]", "127.0.0.1").TrimEnd('/') + "/");
        return new RunningAdServer(app, url);
    }
}

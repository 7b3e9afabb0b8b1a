/*
 * Starts an ad server for a test from a temporary JSON file and offers what an SDK needs to use
 * it: a demand client, a headless presenter and a matching environment. StartAsync writes the
 * file, starts the host on it and hands both to the private constructor, which builds the client
 * from the running server's address. Tests set up the Presenter and read the outcome from it.
 * DisposeAsync shuts down client and server and removes the file, so callers hold the object with
 * await using.
 */
using FrostMasks.AdServer.Hosting;
using FrostMasks.Platform.Ads;
using FrostMasks.Platform.Ads.Sandbox;

namespace FrostMasks.Platform.Tests.Ads;

/// <summary>A real ad server on loopback with a sandbox written for the test, and the SDK environment that uses it.</summary>
public sealed class SandboxServer : IAsyncDisposable
{
    /// <summary>Fill for every format, one no-fill format per network, one slow format per network.</summary>
    public const string StandardSandbox = """
    {
      "Admob": {
        "consent": { "requiredCountries": ["ES", "DE"] },
        "formats": {
          "interstitial": { "fill": true, "latencyMs": 0 },
          "rewarded": { "fill": true, "latencyMs": 0, "countdownSeconds": 15, "rewardType": "coins", "rewardAmount": 10 },
          "rewarded_interstitial": { "fill": false, "latencyMs": 0, "noFillMessage": "No fill today." },
          "app_open": { "fill": true, "latencyMs": 400 },
          "banner": { "fill": true, "latencyMs": 300 }
        }
      },
      "Unity": {
        "formats": {
          "interstitial": { "fill": true, "latencyMs": 0, "countdownSeconds": 5 },
          "rewarded": { "fill": true, "latencyMs": 0, "countdownSeconds": 15, "rewardType": "reward", "rewardAmount": 1 },
          "banner": { "fill": true, "latencyMs": 0 }
        }
      }
    }
    """;

    private readonly string dataPath;
    private readonly RunningAdServer server;

    private SandboxServer(string dataPath, RunningAdServer server)
    {
        this.dataPath = dataPath;
        this.server = server;
        Demand = new SandboxAdDemandClient(server.BaseUrl);
    }

    public Uri BaseUrl => server.BaseUrl;
    public SandboxAdDemandClient Demand { get; }
    public HeadlessAdOverlayPresenter Presenter { get; } = new();

    public static async Task<SandboxServer> StartAsync(string sandboxJson = StandardSandbox, int port = 0)
    {
        var path = Path.Combine(Path.GetTempPath(), "fm-sandbox-" + Guid.NewGuid().ToString("N") + ".json");
        // With two dollar signs single braces are plain JSON and double ones insert a value.
        // sandboxJson goes in unescaped, so it must be a complete JSON value itself.
        File.WriteAllText(path, $$"""
            { "networks": [ { "key": "Admob", "name": "Google Admob", "privacyPage": "admob" },
                            { "key": "Unity", "name": "Video Ads Network", "privacyPage": "unity" } ],
              "sandbox": {{sandboxJson}} }
            """);
        return new SandboxServer(path, await AdServerHost.StartAsync(port, path));
    }

    /// <summary>
    /// Environments made by one instance share Demand and Presenter, so two SDK objects can act as
    /// two starts of the app while their forms and ads are gathered in one place.
    /// </summary>
    public AdSdkEnvironment Environment(string country = "US", string? dataFolder = null, Func<DateTime>? utcNow = null) =>
        new(Demand, Presenter)
        {
            DeviceCountry = country,
            DeviceId = "device-1234",
            DataFolder = dataFolder,
            UtcNow = utcNow ?? (() => DateTime.UtcNow),
        };

    public async ValueTask DisposeAsync()
    {
        Demand.Dispose();
        await server.DisposeAsync();
        // File.Delete does not throw when the file is already gone, which matters when a test
        // disposes the server before its await using does.
        File.Delete(dataPath);
    }
}

/*
 * Covers the social SDK's life from Init through activation and app events to upload. Apart from
 * the upload test, which asks a loopback intake, the tests on recorded events dispose the SDK
 * first and then open its store file directly to read names and parameters. The temporary folder
 * is what a restarted SDK shares with the one before it, so it carries the memory of the install.
 */
using System.Text.Json.Nodes;
using FrostMasks.Platform.Analytics;

namespace FrostMasks.Platform.Tests.Analytics;

public sealed class SocialSdkTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private SocialSdk Sdk(Uri? intake = null) => new(new SocialSdkOptions
    {
        DataFolder = folder.Path, IntakeUrl = intake, AdvertiserId = "ad-id-9",
    });

    /// <summary>
    /// Reads the file behind the SDK's back, oldest event first and at most 100, so list positions
    /// match the order of the calls. Callers dispose their SDK before using it.
    /// </summary>
    private List<StoredEvent> StoredEvents()
    {
        using var store = new LocalEventStore(Path.Combine(folder.Path, SocialSdk.StoreFileName));
        return store.Oldest(100).ToList();
    }

    [Fact]
    public void Init_completes_on_the_calling_thread()
    {
        using var sdk = Sdk();
        Assert.False(sdk.IsInitialized);
        // No managed thread has the id -1, so the comparison fails if the callback has not run by
        // the time Init returns.
        var thread = -1;
        sdk.Init(() => thread = Environment.CurrentManagedThreadId, shown => { });
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.True(sdk.IsInitialized);
    }

    [Fact]
    public void Calls_before_init_are_refused()
    {
        using var sdk = Sdk();
        Assert.Throws<InvalidOperationException>(sdk.ActivateApp);
        Assert.Throws<InvalidOperationException>(() => sdk.LogAppEvent("Scene_01_v1"));
    }

    [Fact]
    public void The_install_is_recorded_once_per_data_folder_and_every_activation_is_counted()
    {
        using (var sdk = Sdk())
        {
            sdk.Init();
            sdk.ActivateApp();
            sdk.ActivateApp();
            Assert.NotNull(sdk.InstalledAt);
        }
        using (var restarted = Sdk())
        {
            restarted.Init();
            restarted.ActivateApp();
        }
        var names = StoredEvents().Select(e => e.Name).ToList();
        // Three activations over two runs (two, then one) give three activate events, while the
        // install appears once, ahead of them.
        Assert.Equal([SocialSdk.InstallEvent, SocialSdk.ActivateEvent, SocialSdk.ActivateEvent, SocialSdk.ActivateEvent], names);
    }

    [Fact]
    public void The_advertising_id_travels_only_while_its_collection_is_on()
    {
        using (var sdk = Sdk())
        {
            sdk.Init();
            sdk.LogAppEvent("before", 2.5f);
            sdk.SetAdvertiserIdCollectionEnabled(true);
            sdk.SetAdvertiserTrackingEnabled(true);
            sdk.LogAppEvent("after", null, new Dictionary<string, object?> { ["scene"] = "MainScene" });
        }
        var events = StoredEvents();
        var before = JsonNode.Parse(events[0].ParamsJson!)!.AsObject();
        var after = JsonNode.Parse(events[1].ParamsJson!)!.AsObject();
        Assert.False(before.ContainsKey("_advertiser_id"));
        Assert.Equal(2.5, (double)before["_valueToSum"]!, 3);
        Assert.Equal("ad-id-9", (string)after["_advertiser_id"]!);
        Assert.True((bool)after["_advertiser_tracking"]!);
        Assert.Equal("MainScene", (string)after["scene"]!);
    }

    [Fact]
    public async Task App_events_upload_to_the_intake()
    {
        await using var intake = await IntakeServer.StartAsync();
        using var sdk = Sdk(intake.IntakeUrl);
        sdk.Init();
        sdk.ActivateApp();
        sdk.LogAppEvent("Scene_Share_12_v1_0_2");
        Assert.True(await sdk.FlushAsync());
        // ActivateApp in a new folder records an install and an activation; the logged event makes
        // three.
        Assert.Equal(3, await intake.Count("social"));
        Assert.Equal(1, await intake.Count("social", SocialSdk.InstallEvent));
        Assert.Equal(0, sdk.PendingCount);
    }
}

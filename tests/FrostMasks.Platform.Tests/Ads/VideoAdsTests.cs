/*
 * Tests the VideoAds SDK from initialization through loading and showing to banners. Started gives
 * a test an initialized SDK together with a recorder and the listener that fills it; full-screen
 * ads report through that listener, while banners use callbacks passed with the load options. Show
 * needs an earlier successful Load of the placement, and one show uses that load up. How a show
 * ends is set on the server's presenter beforehand.
 */
using FrostMasks.Platform.Ads;
using FrostMasks.Platform.Ads.Sandbox;
using FrostMasks.Platform.Ads.VideoAds;
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Tests.Ads;

public sealed class VideoAdsTests
{
    /// <summary>
    /// Returns once "init complete" has arrived, so that name comes first when a test compares the
    /// whole list. If the start fails, the wait times out and the test fails here.
    /// </summary>
    private static async Task<(VideoAds Sdk, CallbackRecorder R, VideoAdsListener L)> Started(SandboxServer server)
    {
        var r = new CallbackRecorder();
        var l = new VideoAdsListener(r);
        var sdk = new VideoAds(server.Environment());
        sdk.Initialize("1234567", testMode: true, l);
        await r.WaitFor("init complete");
        return (sdk, r, l);
    }

    [Theory]
    [InlineData("Rewarded_Android", FullScreenAdEnd.Completed, "Completed")]
    [InlineData("Rewarded_Android", FullScreenAdEnd.ClosedEarly, "Skipped")]
    [InlineData("Rewarded_Android", FullScreenAdEnd.Interrupted, "Unknown")]
    [InlineData("Interstitial_Android", FullScreenAdEnd.Completed, "Completed")]
    [InlineData("Interstitial_Android", FullScreenAdEnd.ClosedEarly, "Skipped")]
    public async Task Show_ends_with_the_completion_state_of_how_the_viewer_left(string placement, FullScreenAdEnd end, string state)
    {
        await using var server = await SandboxServer.StartAsync();
        var (sdk, r, l) = await Started(server);
        // Has to be set before Show. ClosedEarly comes back as Skipped and Interrupted as Unknown,
        // so a viewer's own exit can be told from an ad that was cut off.
        server.Presenter.End = end;

        sdk.Load(placement, l);
        await r.WaitFor("loaded " + placement);
        sdk.Show(placement, l);
        await r.WaitFor($"complete {placement} {state}");

        Assert.Equal(["init complete", "loaded " + placement, "start " + placement, $"complete {placement} {state}"], r.Names);
        Assert.True(r.AllOnPoolThreads);
        var shown = Assert.Single(server.Presenter.FullScreenShown);
        Assert.Equal(placement.StartsWith("Rewarded") ? FullScreenAdKind.Rewarded : FullScreenAdKind.Interstitial, shown.Kind);
        Assert.Equal("Video Ads Network", shown.NetworkName);
        Assert.Equal("Test ad", shown.TestMark);
    }

    [Fact]
    public async Task A_loaded_ad_shows_once_then_the_placement_is_not_ready()
    {
        await using var server = await SandboxServer.StartAsync();
        var (sdk, r, l) = await Started(server);
        sdk.Show("Interstitial_Android", l);
        await r.WaitFor("show failed Interstitial_Android Not_Ready");

        sdk.Load("Interstitial_Android", l);
        await r.WaitFor("loaded Interstitial_Android");
        sdk.Show("Interstitial_Android", l);
        await r.WaitFor("complete Interstitial_Android Completed");
        sdk.Show("Interstitial_Android", l);
        // WaitFor would return at once, because the same failure name is already recorded from the
        // first Show. The test therefore waits a fixed time and counts two.
        await CallbackRecorder.Settle();
        Assert.Equal(2, r.Names.Count(n => n == "show failed Interstitial_Android Not_Ready"));
        Assert.Single(server.Presenter.FullScreenShown);
    }

    [Fact]
    public async Task Presenter_failure_is_a_show_failure()
    {
        await using var server = await SandboxServer.StartAsync();
        var (sdk, r, l) = await Started(server);
        server.Presenter.FailToShow = "no window";
        sdk.Load("Rewarded_Android", l);
        await r.WaitFor("loaded Rewarded_Android");
        sdk.Show("Rewarded_Android", l);
        await r.WaitFor("show failed Rewarded_Android Video_Player_Error");
        // Gives a stray completion time to arrive after the failure, so that its absence means
        // something.
        await CallbackRecorder.Settle();
        Assert.DoesNotContain(r.Names, n => n.StartsWith("complete"));
    }

    [Fact]
    public async Task Before_a_successful_start_nothing_loads_or_shows()
    {
        await using var server = await SandboxServer.StartAsync("""{ "Unity": { "initError": "Game id not found.", "formats": { "interstitial": { "fill": true } } } }""");
        var r = new CallbackRecorder();
        var l = new VideoAdsListener(r);
        var sdk = new VideoAds(server.Environment());

        // Loading before Initialize is answered with Initialize_Failed, while showing after the
        // failed start below gives Not_Initialized.
        sdk.Load("Interstitial_Android", l);
        await r.WaitFor("load failed Interstitial_Android Initialize_Failed");
        sdk.Initialize("1234567", false, l);
        await r.WaitFor("init failed InternalError Game id not found.");
        Assert.False(sdk.isInitialized);
        sdk.Show("Interstitial_Android", l);
        await r.WaitFor("show failed Interstitial_Android Not_Initialized");

        // A failed start does not block another Initialize call; the empty id is reported as an
        // error of its own.
        sdk.Initialize("", false, l);
        await r.WaitFor("init failed InvalidArgument The game id is empty.");
    }

    [Fact]
    public async Task Unfilled_placement_fails_to_load_with_no_fill()
    {
        await using var server = await SandboxServer.StartAsync("""{ "Unity": { "formats": { "rewarded": { "fill": false, "latencyMs": 50 } } } }""");
        var (sdk, r, l) = await Started(server);
        sdk.Load("Rewarded_Android", l);
        await r.WaitFor("load failed Rewarded_Android No_Fill");
        Assert.False(sdk.Banner.isLoaded);
    }

    [Fact]
    public async Task Banner_loads_shows_at_the_bottom_hides_kept_loaded_and_destroys()
    {
        await using var server = await SandboxServer.StartAsync();
        var (sdk, r, _) = await Started(server);
        sdk.Banner.SetPosition(VideoAdsBannerPosition.BOTTOM_CENTER);
        sdk.Banner.Load("Banner_Android", new VideoAdsBannerLoadOptions
        {
            loadCallback = () => r.Add("banner loaded"),
            errorCallback = m => r.Add("banner error " + m),
        });
        await r.WaitFor("banner loaded");
        // Unlike BannerView, which appears as soon as it has loaded, this banner stays invisible
        // until Show is called.
        Assert.Empty(server.Presenter.VisibleBanners);

        sdk.Banner.Show("Banner_Android");
        var shown = Assert.Single(server.Presenter.VisibleBanners);
        Assert.False(shown.AtTop);

        sdk.Banner.Hide();
        Assert.Empty(server.Presenter.VisibleBanners);
        // A plain Hide keeps the ad, so the next Show needs no new Load. With destroy the
        // presenter drops the banner and isLoaded turns false.
        Assert.True(sdk.Banner.isLoaded);
        sdk.Banner.Show("Banner_Android");
        Assert.Single(server.Presenter.VisibleBanners);

        sdk.Banner.Hide(destroy: true);
        Assert.Equal(0, server.Presenter.BannerCount);
        Assert.False(sdk.Banner.isLoaded);
    }

    [Fact]
    public async Task Banner_error_callback_gets_the_reason()
    {
        await using var server = await SandboxServer.StartAsync("""{ "Unity": { "formats": { "banner": { "fill": false, "noFillMessage": "No banners." } } } }""");
        var (sdk, r, _) = await Started(server);
        // No loadCallback is given, so a banner that loaded after all would record nothing and the
        // wait below would time out.
        sdk.Banner.Load("Banner_Android", new VideoAdsBannerLoadOptions { errorCallback = m => r.Add("banner error " + m) });
        await r.WaitFor("banner error No banners.");
    }

    /// <summary>
    /// The id alone picks the format: "rewardedVideo" gives rewarded although it also contains
    /// "video", while a bare "video" gives interstitial.
    /// </summary>
    [Theory]
    [InlineData("Banner_Android", "banner")]
    [InlineData("Rewarded_iOS", "rewarded")]
    [InlineData("rewardedVideo", "rewarded")]
    [InlineData("Interstitial_Android", "interstitial")]
    [InlineData("video", "interstitial")]
    public async Task Placement_ids_name_their_format(string placement, string format)
    {
        // No server is needed: the scripted demand keeps the requests, and the format chosen for a
        // placement is read from there. The load ends in No_Fill, and waiting for that failure
        // makes sure the request has been made before it is examined.
        var demand = new ScriptedAdDemand();
        var sdk = new VideoAds(new AdSdkEnvironment(demand, new HeadlessAdOverlayPresenter()));
        var r = new CallbackRecorder();
        var l = new VideoAdsListener(r);
        sdk.Initialize("1", true, l);
        await r.WaitFor("init complete");
        sdk.Load(placement, l);
        await r.WaitFor($"load failed {placement} No_Fill");
        var request = Assert.Single(demand.Requests);
        Assert.Equal(format, request.Format);
        // The testMode argument given to Initialize travels with the later load request as the
        // text "1".
        Assert.Equal("1", request.Extras["test"]);
    }
}

/*
 * Drives the Unity adapter through a simulated rig and checks what it loads, shows, reports and
 * hands on. Tests usually take the rig and the adapter from Started, move time on with RunUntil or
 * Settle, and then compare the presenter, the recorded events and the calls that reached Otra, the
 * next network. The placement test raises the load callback by hand without a start, and the
 * failed-start test sets its error before starting.
 */
using FrostMasks.App.ads.adapters;
using FrostMasks.Platform.Ads.VideoAds;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.Tests.Adapters;

[Collection(AdaptersCollection.Name)]
public sealed class InVideoAdsControllerTests
{
    /// <summary>
    /// The fill answers are set before rig.Started because the start itself triggers the first
    /// banner and interstitial loads. Passing false leaves that format without an ad for the whole
    /// test.
    /// </summary>
    private static (AdapterRig rig, InVideoAdsController unity) Started(bool interstitial = true, bool banner = true, bool rewarded = true)
    {
        var rig = new AdapterRig("Unity");
        rig.Demand.Set("Unity", "interstitial", interstitial).Set("Unity", "banner", banner).Set("Unity", "rewarded", rewarded);
        rig.Started();
        return (rig, (InVideoAdsController)rig.Adapter);
    }

    /// <summary>
    /// The match is on part of the name, not on a fixed placement id: "my_inter_placement" counts
    /// as an interstitial, while "bannerTop" sets neither full-screen flag.
    /// </summary>
    [Theory]
    [InlineData("Rewarded_Android", false, true)]
    [InlineData("Interstitial_Android", true, false)]
    [InlineData("Banner_Android", false, false)]
    [InlineData("my_inter_placement", true, false)]
    [InlineData("bannerTop", false, false)]
    public void The_loaded_placement_name_decides_which_ad_is_ready(string placement, bool inter, bool rewarded)
    {
        var rig = new AdapterRig("Unity");
        var unity = (InVideoAdsController)rig.Adapter;
        unity.OnVideoAdsAdLoaded(placement);
        rig.Frame();
        Assert.Equal(inter, unity.isReadyInter);
        Assert.Equal(rewarded, unity.isReadyRewarded);
    }

    [Fact]
    public void Start_loads_the_banner_and_the_interstitial_but_no_rewarded_video()
    {
        var (rig, unity) = Started();
        // Waiting for both loads first gives the empty rewarded list its meaning: by then the
        // start has made its requests.
        rig.RunUntil(() => unity.isReadyInter && unity.bannerLoaded, what: "the first loads");
        Assert.False(unity.isReadyRewarded);
        Assert.Empty(rig.RequestsOf("rewarded"));
    }

    [Fact]
    public void The_banner_shows_once_per_run_and_later_requests_pass_down_the_waterfall()
    {
        var (rig, unity) = Started();
        rig.RunUntil(() => unity.bannerLoaded, what: "the banner");
        unity.mostrarBanner(0);
        rig.Settle(0.1);
        Assert.Single(rig.Presenter.VisibleBanners);
        // Showing its own banner makes the adapter hide the one of the next network, and the zero
        // count below proves that the request itself was not passed on.
        Assert.True(rig.Otra.CountOf("ocultarBanner") >= 1);
        Assert.Equal(0, rig.Otra.CountOf("mostrarBanner 0"));

        unity.ocultarBanner();
        rig.Settle(0.1);
        Assert.Empty(rig.Presenter.VisibleBanners);
        Assert.Equal(1, rig.Presenter.BannerCount); // hidden, not destroyed

        // The banner still exists but is hidden, and yet this second request goes to Otra, whose
        // count rises from 0 to 1.
        unity.mostrarBanner(0);
        Assert.Equal(1, rig.Otra.CountOf("mostrarBanner 0"));
    }

    [Theory]
    [InlineData(FullScreenAdEnd.Completed, null)]
    [InlineData(FullScreenAdEnd.ClosedEarly, null)]
    [InlineData(FullScreenAdEnd.Completed, "the player broke")]
    public void A_shown_interstitial_reports_one_opening_before_and_one_closing_however_it_ends(FullScreenAdEnd end, string? failure)
    {
        var (rig, unity) = Started();
        rig.RunUntil(() => unity.isReadyInter, what: "the interstitial");
        rig.Presenter.End = end;
        rig.Presenter.FailToShow = failure;
        unity.mostrarInterstitial(0);
        // No frame runs between the call and these two checks, so the opening event and the
        // cleared ready flag must both happen inside mostrarInterstitial, even when the player is
        // going to fail.
        Assert.Equal(new[] { "abierto Unity" }, rig.Events);
        Assert.False(unity.isReadyInter);
        rig.RunUntil(() => rig.Events.Contains("cerrado Unity"), what: "the close");
        // The extra time would bring out a second closing event. The two requests counted below
        // are the one from the start and the reload after the show.
        rig.Settle();
        Assert.Equal(new[] { "abierto Unity", "cerrado Unity" }, rig.Events);
        Assert.Equal(2, rig.RequestsOf("interstitial").Count());
        rig.RunUntil(() => unity.isReadyInter, what: "the reload");
    }

    [Fact]
    public void An_interstitial_that_is_not_ready_passes_down_the_waterfall()
    {
        var (rig, unity) = Started(interstitial: false);
        // Without fill there is no ready state to wait for, so a fixed time lets the load end
        // unanswered.
        rig.Settle();
        unity.mostrarInterstitial(1);
        Assert.Equal(1, rig.Otra.CountOf("mostrarInterstitial 1"));
        Assert.Empty(rig.Events);
    }

    [Theory]
    [InlineData(FullScreenAdEnd.Completed, 1, null)]
    [InlineData(FullScreenAdEnd.ClosedEarly, 0, "aaa: Unity Incentivado => Skipped by user.")]
    [InlineData(FullScreenAdEnd.Interrupted, 0, "aaa: Unity Incentivado => The ad did not finish due to an error.")]
    public void A_rewarded_video_pays_only_when_completed(FullScreenAdEnd end, int rewards, string? line)
    {
        var (rig, unity) = Started();
        rig.RunUntil(() => unity.isReadyInter, what: "the SDK start");
        // The first request finds no video, since none is loaded at the start. It logs that, goes
        // to Otra, and also sets off the load that the next wait relies on, as the test never
        // calls cargarIncentivado.
        unity.mostrarIncentivado(0);
        Assert.True(rig.Logged("aaa: Unity Incentivado => Rewarded video is not ready at the moment! Please try again later!"));
        Assert.Equal(1, rig.Otra.CountOf("mostrarIncentivado 0"));
        rig.RunUntil(() => unity.isReadyRewarded, what: "the rewarded video");

        rig.Presenter.End = end;
        unity.mostrarIncentivado(0);
        Assert.False(unity.isReadyRewarded);
        // The show reaches the presenter some time after the call, so the reward is counted only
        // after it was recorded there and a little more time has passed.
        rig.RunUntil(() => rig.Presenter.FullScreenShown.Count == 1, what: "the show");
        rig.Settle(0.4);
        Assert.Equal(rewards, rig.Rewards);
        if (line != null) Assert.True(rig.Logged(line));
        // A rewarded show is not an interstitial to the listeners.
        Assert.DoesNotContain(rig.Events, e => e.StartsWith("abierto") || e.StartsWith("cerrado"));
    }

    [Fact]
    public void A_failed_start_leaves_every_request_to_the_next_network()
    {
        var rig = new AdapterRig("Unity");
        rig.Demand.StartError = "no network";
        rig.Started();
        var unity = (InVideoAdsController)rig.Adapter;
        rig.RunUntil(() => rig.Logged("aaa: Unity Ads Initialization Failed"), what: "the failure line");
        unity.mostrarBanner(0);
        unity.mostrarInterstitial(0);
        unity.mostrarIncentivado(0);
        // Otra also records calls such as ocultarBanner, so the list is cut down to the show
        // requests, which must arrive in the order they were made.
        Assert.Equal(new[] { "mostrarBanner 0", "mostrarInterstitial 0", "mostrarIncentivado 0" },
            rig.Otra.Calls.Where(c => c.StartsWith("mostrar")));
    }
}

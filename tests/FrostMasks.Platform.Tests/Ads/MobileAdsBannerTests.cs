/*
 * Drives a BannerView through loading, hiding, showing and destroying against a local ad server,
 * and reads the outcome from the server's headless presenter. Callbacks go into a
 * CallbackRecorder, with handlers attached before LoadAd so that a quick answer is not missed.
 * VisibleBanners leaves out hidden banners, while a BannerCount of zero shows that none is left at
 * all.
 */
using FrostMasks.Platform.Ads.GoogleMobileAds;

namespace FrostMasks.Platform.Tests.Ads;

public sealed class MobileAdsBannerTests
{
    [Fact]
    public async Task Banner_appears_at_the_bottom_once_loaded_and_follows_hide_show_and_destroy()
    {
        await using var server = await SandboxServer.StartAsync();
        var sdk = new MobileAds(server.Environment());
        var r = new CallbackRecorder();
        var banner = new BannerView(sdk, "unit-banner", AdSize.Banner, AdPosition.Bottom);
        banner.OnBannerAdLoaded += () => r.Add("loaded");
        banner.OnBannerAdLoadFailed += e => r.Add("failed");
        banner.OnAdClicked += () => r.Add("clicked");

        banner.LoadAd(new AdRequest());
        // Holds because the standard sandbox delays a banner by 300 ms, so this line runs before
        // the answer; with a latency of 0 it would become a race.
        Assert.Empty(server.Presenter.VisibleBanners); // nothing before the ad has come
        await r.WaitFor("loaded");

        var shown = Assert.Single(server.Presenter.VisibleBanners);
        Assert.False(shown.AtTop);
        Assert.Equal((320, 50), (shown.Width, shown.Height));
        Assert.Equal("Test ad", shown.TestMark);
        Assert.True(r.AllOnPoolThreads);

        server.Presenter.ClickBanner(shown.Id);
        await r.WaitFor("clicked");

        banner.Hide();
        Assert.Empty(server.Presenter.VisibleBanners);
        banner.Show();
        Assert.Single(server.Presenter.VisibleBanners);
        banner.Destroy();
        Assert.Equal(0, server.Presenter.BannerCount);
        banner.Show(); // harmless after destroy
        Assert.Equal(0, server.Presenter.BannerCount);
    }

    [Fact]
    public async Task Banner_destroyed_while_loading_never_shows_nor_reports()
    {
        await using var server = await SandboxServer.StartAsync(); // banners answer after 300 ms
        var sdk = new MobileAds(server.Environment());
        var r = new CallbackRecorder();
        var banner = new BannerView(sdk, "unit-banner", AdSize.Banner, AdPosition.Bottom);
        banner.OnBannerAdLoaded += () => r.Add("loaded");
        banner.OnBannerAdLoadFailed += e => r.Add("failed");

        banner.LoadAd(new AdRequest());
        banner.Destroy();
        // The wait outlasts the 300 ms answer by 400 ms, so a load that ignored Destroy would have
        // time to show or report.
        await Task.Delay(700);

        Assert.Equal(0, server.Presenter.BannerCount);
        Assert.Empty(r.Names);
    }

    [Fact]
    public async Task Unfilled_banner_reports_the_failure_and_shows_nothing()
    {
        await using var server = await SandboxServer.StartAsync("""{ "Admob": { "formats": { "banner": { "fill": false } } } }""");
        var sdk = new MobileAds(server.Environment());
        var r = new CallbackRecorder();
        var banner = new BannerView(sdk, "unit-banner", AdSize.Banner, AdPosition.Bottom);
        // The code is part of the recorded name, so a failure for another reason would not satisfy
        // the wait below and would time out after 10 seconds.
        banner.OnBannerAdLoadFailed += e => r.Add($"failed {e.GetCode()}");
        banner.LoadAd(new AdRequest());
        await r.WaitFor($"failed {AdError.CodeNoFill}");
        Assert.Equal(0, server.Presenter.BannerCount);
    }
}

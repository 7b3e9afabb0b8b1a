/*
 * Tests the full-screen ad formats of MobileAds: loading, one show per ad, event order, rewards,
 * expiry and the thread that callbacks arrive on. Load wraps a format's static Load method as a
 * task; Record then subscribes the ad's events to a CallbackRecorder, whose names are compared
 * with the expected order. The presenter is set up before the show to decide how it goes, such as
 * a click, an early close or a failure. Without a dispatcher callbacks are expected on pool
 * threads; the last test routes them through HostQueue instead.
 */
using FrostMasks.Platform.Ads;
using System.Diagnostics;
using FrostMasks.Platform.Ads.GoogleMobileAds;
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Tests.Ads;

public sealed class MobileAdsFullScreenTests
{
    /// <summary>
    /// Must run before Show, since events raised before a handler is attached are lost. The payment
    /// is written with value and currency, as in "paid 1500 USD", so one list comparison checks
    /// order and content together.
    /// </summary>
    private static void Record(FullScreenAd ad, CallbackRecorder r)
    {
        ad.OnAdFullScreenContentOpened += () => r.Add("opened");
        ad.OnAdImpressionRecorded += () => r.Add("impression");
        ad.OnAdPaid += v => r.Add($"paid {v.Value} {v.CurrencyCode}");
        ad.OnAdClicked += () => r.Add("clicked");
        ad.OnAdFullScreenContentClosed += () => r.Add("closed");
        ad.OnAdFullScreenContentFailed += e => r.Add("failed: " + e.GetMessage());
    }

    /// <summary>
    /// The caller passes a lambda that forwards the callback to a format's own Load, so one helper
    /// serves interstitial, rewarded, rewarded interstitial and app open ads. A callback that does
    /// not come ends in a TimeoutException after 10 seconds.
    /// </summary>
    private static async Task<(T? Ad, LoadAdError? Error, bool OnPool)> Load<T>(Action<Action<T?, LoadAdError?>> load) where T : class
    {
        var done = new TaskCompletionSource<(T?, LoadAdError?, bool)>(TaskCreationOptions.RunContinuationsAsynchronously);
        load((ad, error) => done.SetResult((ad, error, Thread.CurrentThread.IsThreadPoolThread)));
        return await done.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task Interstitial_loads_shows_as_a_test_ad_and_reports_its_events_in_order_off_the_caller_thread()
    {
        await using var server = await SandboxServer.StartAsync();
        var sdk = new MobileAds(server.Environment());
        server.Presenter.ClickBeforeClose = true;

        var (ad, error, onPool) = await Load<InterstitialAd>(cb => InterstitialAd.Load(sdk, "unit-inter", new AdRequest(), cb));
        Assert.Null(error);
        Assert.True(onPool);
        Assert.True(ad!.CanShowAd());

        var r = new CallbackRecorder();
        Record(ad, r);
        ad.Show();
        await r.WaitFor("closed");

        Assert.Equal(["opened", "impression", "paid 1500 USD", "clicked", "closed"], r.Names);
        Assert.True(r.AllOnPoolThreads);
        var shown = Assert.Single(server.Presenter.FullScreenShown);
        Assert.Equal(FullScreenAdKind.Interstitial, shown.Kind);
        Assert.Equal("Google Admob", shown.NetworkName);
        Assert.Equal("Test ad", shown.TestMark);
        Assert.False(string.IsNullOrEmpty(shown.Title));

        // One ad, one show.
        Assert.False(ad.CanShowAd());
        // The recorder is still attached from the first show, so the refusal arrives as one more
        // name through the failure event, and the presenter's list must stay at one entry.
        ad.Show();
        await r.WaitFor("failed: The ad has already been shown.");
        Assert.Single(server.Presenter.FullScreenShown);
    }

    [Fact]
    public async Task No_fill_and_unreachable_server_give_load_errors_with_their_codes()
    {
        await using var server = await SandboxServer.StartAsync();
        var sdk = new MobileAds(server.Environment());
        var (ad, error, onPool) = await Load<RewardedInterstitialAd>(cb => RewardedInterstitialAd.Load(sdk, "unit-ri", new AdRequest(), cb));
        Assert.Null(ad);
        Assert.True(onPool);
        Assert.Equal(AdError.CodeNoFill, error!.GetCode());
        Assert.Equal("No fill today.", error.GetMessage());

        var baseUrl = server.BaseUrl;
        // Stops the server early so that nothing answers at its address. The await using above
        // disposes it a second time when the test ends, which DisposeAsync has to bear.
        await server.DisposeAsync();
        // server.Demand was disposed together with the server, so the network error has to come
        // from a fresh client. The presenter is not disposed and can be reused.
        using var dead = new FrostMasks.Platform.Ads.Sandbox.SandboxAdDemandClient(baseUrl, TimeSpan.FromSeconds(5));
        var offline = new MobileAds(new FrostMasks.Platform.Ads.AdSdkEnvironment(dead, server.Presenter));
        (ad, error, _) = await Load<RewardedInterstitialAd>(cb => RewardedInterstitialAd.Load(offline, "unit-ri", new AdRequest(), cb));
        Assert.Null(ad);
        Assert.Equal(AdError.CodeNetworkError, error!.GetCode());
    }

    [Fact]
    public async Task Empty_ad_unit_is_an_invalid_request()
    {
        await using var server = await SandboxServer.StartAsync();
        var sdk = new MobileAds(server.Environment());
        var (_, error, _) = await Load<InterstitialAd>(cb => InterstitialAd.Load(sdk, "", new AdRequest(), cb));
        Assert.Equal(AdError.CodeInvalidRequest, error!.GetCode());
    }

    [Fact]
    public async Task Load_answers_after_the_sandbox_latency()
    {
        await using var server = await SandboxServer.StartAsync();
        var sdk = new MobileAds(server.Environment());
        var clock = Stopwatch.StartNew();
        var (ad, error, _) = await Load<AppOpenAd>(cb => AppOpenAd.Load(sdk, "unit-open", ScreenOrientation.Portrait, new AdRequest(), cb));
        Assert.Null(error);
        Assert.NotNull(ad);
        // The sandbox holds app_open back for 400 ms; the bound of 380 leaves 20 ms of slack for
        // timer inaccuracy.
        Assert.True(clock.ElapsedMilliseconds >= 380, $"loaded after {clock.ElapsedMilliseconds} ms");
        Assert.Equal("portrait", ad.GetResponseInfo().Extras["orientation"]);
    }

    [Theory]
    [InlineData(FullScreenAdEnd.Completed, true)]
    [InlineData(FullScreenAdEnd.ClosedEarly, false)]
    [InlineData(FullScreenAdEnd.Interrupted, false)]
    public async Task Rewarded_ad_pays_its_reward_before_closing_only_when_watched_to_the_end(FullScreenAdEnd end, bool rewarded)
    {
        await using var server = await SandboxServer.StartAsync();
        var sdk = new MobileAds(server.Environment());
        server.Presenter.End = end;
        var (ad, _, _) = await Load<RewardedAd>(cb => RewardedAd.Load(sdk, "unit-rw", new AdRequest(), cb));

        var r = new CallbackRecorder();
        Record(ad!, r);
        ad!.Show(reward => r.Add($"reward {reward.Amount} {reward.Type}"));
        await r.WaitFor("closed");
        // A "closed" event alone does not prove that no reward follows it; the extra 300 ms let a
        // late one turn up and break the comparison.
        await CallbackRecorder.Settle();

        var expected = rewarded
            ? new[] { "opened", "impression", "paid 1500 USD", "reward 10 coins", "closed" }
            : ["opened", "impression", "paid 1500 USD", "closed"];
        Assert.Equal(expected, r.Names);
        var shown = Assert.Single(server.Presenter.FullScreenShown);
        // The countdown and reward text come from the sandbox's rewarded format and describe the
        // ad, not its outcome, so they are the same for the three ways it can end.
        Assert.Equal(15, shown.CountdownSeconds);
        Assert.Equal("10 coins", shown.RewardText);
    }

    [Fact]
    public async Task A_show_the_presenter_cannot_make_reports_failure_and_nothing_else()
    {
        await using var server = await SandboxServer.StartAsync();
        var sdk = new MobileAds(server.Environment());
        server.Presenter.FailToShow = "window closed";
        var (ad, _, _) = await Load<InterstitialAd>(cb => InterstitialAd.Load(sdk, "unit-inter", new AdRequest(), cb));
        var r = new CallbackRecorder();
        Record(ad!, r);
        ad!.Show();
        await r.WaitFor("failed: window closed");
        await CallbackRecorder.Settle();
        // Comparing the whole list also rules out an opened, impression, paid or closed event
        // around the failure.
        Assert.Equal(["failed: window closed"], r.Names);
    }

    [Fact]
    public async Task Request_extras_and_configuration_reach_the_demand_side()
    {
        await using var server = await SandboxServer.StartAsync();
        var sdk = new MobileAds(server.Environment());
        Assert.Matches("^[0-9A-F]{32}$", sdk.HashedDeviceId);
        sdk.SetRequestConfiguration(new RequestConfiguration
        {
            TestDeviceIds = [sdk.HashedDeviceId],
            TagForChildDirectedTreatment = TagForChildDirectedTreatment.False,
        });
        var request = new AdRequest { Extras = { ["npa"] = "1" }, Keywords = { "christmas" } };
        var (ad, _, _) = await Load<InterstitialAd>(cb => InterstitialAd.Load(sdk, "unit-inter", request, cb));

        var extras = ad!.GetResponseInfo().Extras;
        Assert.Equal("1", extras["npa"]);
        Assert.Equal("christmas", extras["kw"]);
        // An explicit False is sent as 0 rather than left out, whereas tfua, for which nothing was
        // set here, must be missing altogether.
        Assert.Equal("0", extras["tfcd"]);
        Assert.Equal("1", extras["test_device"]);
        Assert.False(extras.ContainsKey("tfua"));
    }

    [Theory]
    [InlineData(3.9, true)]
    [InlineData(4.0, false)]
    public async Task App_open_ad_stays_usable_for_four_hours(double hoursLater, bool usable)
    {
        await using var server = await SandboxServer.StartAsync();
        var now = DateTime.UtcNow;
        // The lambda captures the variable now and not its value, so assigning to it after the
        // load moves the SDK's clock without any real waiting.
        var sdk = new MobileAds(server.Environment(utcNow: () => now));
        var (ad, _, _) = await Load<AppOpenAd>(cb => AppOpenAd.Load(sdk, "unit-open", new AdRequest(), cb));
        now = now.AddHours(hoursLater);
        // The clock stands still between assignments, so the ad's age is exactly hoursLater: at
        // 3.9 it can be shown, at 4.0 no longer. The limit itself is already too late.
        Assert.Equal(usable, ad!.CanShowAd());
    }

    [Fact]
    public async Task Initialize_completes_on_a_worker_thread_with_the_start_outcome()
    {
        await using var server = await SandboxServer.StartAsync();
        var done = new TaskCompletionSource<(InitializationStatus, bool)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var sdk = new MobileAds(server.Environment());
        sdk.Initialize(s => done.SetResult((s, Thread.CurrentThread.IsThreadPoolThread)));
        var (status, onPool) = await done.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(onPool);
        Assert.True(sdk.IsInitialized);
        Assert.Equal(AdapterState.Ready, status.getAdapterStatusMap()["sandbox"].InitializationState);

        await using var refusing = await SandboxServer.StartAsync("""{ "Admob": { "initError": "App id unknown.", "formats": {} } }""");
        // The first lambda captured the variable done and not the object, so a new source may be
        // assigned only after the first callback has been awaited. The old one cannot be used
        // again, since a second SetResult throws.
        done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        var refused = new MobileAds(refusing.Environment());
        refused.Initialize(s => done.SetResult((s, true)));
        (status, _) = await done.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(refused.IsInitialized);
        Assert.Equal(AdapterState.NotReady, status.getAdapterStatusMap()["sandbox"].InitializationState);
        Assert.Equal("App id unknown.", status.getAdapterStatusMap()["sandbox"].Description);
    }

    /// <summary>Stands in for the app's main-thread queue: one thread runs what is handed to it, in order.</summary>
    private sealed class HostQueue : IDisposable
    {
        private readonly System.Collections.Concurrent.BlockingCollection<Action> queue = new();
        private readonly Thread thread;

        public HostQueue()
        {
            // A single consumer takes the actions first in, first out. It is a dedicated thread
            // and not a pool thread, which the test below relies on, and as a background thread it
            // cannot keep the process alive.
            thread = new Thread(() => { foreach (var a in queue.GetConsumingEnumerable()) a(); }) { IsBackground = true };
            thread.Start();
        }

        public int ThreadId => thread.ManagedThreadId;
        public void Post(Action a) => queue.Add(a);
        /// <summary>
        /// The thread runs what is still queued and then ends; Post throws
        /// InvalidOperationException from here on. Dispose does not wait for the thread.
        /// </summary>
        public void Dispose() => queue.CompleteAdding();
    }

    [Fact]
    public async Task With_an_event_dispatcher_every_callback_is_raised_through_it_in_order()
    {
        await using var server = await SandboxServer.StartAsync();
        using var host = new HostQueue();
        var env = server.Environment();
        var sdk = new MobileAds(new AdSdkEnvironment(env.Demand, env.Presenter) { DeviceCountry = env.DeviceCountry, EventDispatcher = host.Post });
        server.Presenter.ClickBeforeClose = true;
        var threads = new System.Collections.Concurrent.ConcurrentBag<int>();

        var initialized = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        sdk.Initialize(_ => { threads.Add(Environment.CurrentManagedThreadId); initialized.SetResult(); });
        await initialized.Task.WaitAsync(TimeSpan.FromSeconds(10));
        var (ad, error, onPool) = await Load<InterstitialAd>(cb => InterstitialAd.Load(sdk, "unit-inter", new AdRequest(), (a, e) => { threads.Add(Environment.CurrentManagedThreadId); cb(a, e); }));
        Assert.Null(error);
        // The host thread does not belong to the pool, so the flag is false here, where the tests
        // without a dispatcher expect true.
        Assert.False(onPool);

        var r = new CallbackRecorder();
        Record(ad!, r);
        ad!.OnAdClicked += () => threads.Add(Environment.CurrentManagedThreadId);
        ad.OnAdFullScreenContentClosed += () => threads.Add(Environment.CurrentManagedThreadId);
        ad.Show();
        await r.WaitFor("closed");

        Assert.Equal(["opened", "impression", "paid 1500 USD", "clicked", "closed"], r.Names);
        Assert.All(threads, id => Assert.Equal(host.ThreadId, id));
        // Assert.All passes on an empty bag, so the count is checked as well: one id each from
        // initialization, the load callback, the click and the close.
        Assert.Equal(4, threads.Count);
    }
}

/*
 * Checks the consent flow of MobileAds against a local ad server: an update fetches the status, a
 * form asks the player, and the answer decides the status and whether ads may be requested. Update
 * and Form turn the SDK's callbacks into tasks, so a test can await the steps in turn.
 * ConsentAnswer on the server's presenter must be set before the form is shown, and its FormsShown
 * list tells how many forms came up. Tests that pass the folder field also cover the answer kept
 * on disk between two MobileAds objects.
 */
using FrostMasks.Platform.Ads.GoogleMobileAds;
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Tests.Ads;

public sealed class ConsentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test case, so the random name keeps the answer of one test
    /// from reaching another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "fm-consent-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that hand no folder to the SDK leave nothing here, and Directory.Delete throws on
        // a missing directory.
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    private static Task<FormError?> Update(MobileAds sdk, ConsentRequestParameters? p = null)
    {
        // RunContinuationsAsynchronously keeps the rest of the test from running inside the SDK's
        // callback, on the thread that raised it.
        var done = new TaskCompletionSource<FormError?>(TaskCreationOptions.RunContinuationsAsynchronously);
        sdk.ConsentInformation.Update(p ?? new ConsentRequestParameters { TagForUnderAgeOfConsent = false }, e => done.SetResult(e));
        return done.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    private static Task<(FormError? Error, bool OnPool)> Form(Action<MobileAds, Action<FormError?>> show, MobileAds sdk)
    {
        var done = new TaskCompletionSource<(FormError?, bool)>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The thread is looked at inside the callback, because after the await the test may run on
        // a different one.
        show(sdk, e => done.SetResult((e, Thread.CurrentThread.IsThreadPoolThread)));
        return done.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task Where_consent_is_required_the_form_asks_once_and_the_answer_is_kept()
    {
        await using var server = await SandboxServer.StartAsync();
        server.Presenter.ConsentAnswer = ConsentFormChoice.DoNotConsent;
        var sdk = new MobileAds(server.Environment("ES", folder));

        Assert.Null(await Update(sdk));
        Assert.Equal(ConsentStatus.Required, sdk.ConsentInformation.ConsentStatus);
        Assert.False(sdk.ConsentInformation.CanRequestAds());

        var (error, onPool) = await Form(ConsentForm.LoadAndShowConsentFormIfRequired, sdk);
        Assert.Null(error);
        Assert.True(onPool);
        var form = Assert.Single(server.Presenter.FormsShown);
        Assert.False(form.IsPrivacyOptions);
        Assert.Equal(ConsentStatus.Obtained, sdk.ConsentInformation.ConsentStatus);
        // PersonalizedAdsConsent is nullable and Assert.False fails on null, so this proves a
        // recorded refusal and not just a missing answer.
        Assert.False(sdk.ConsentInformation.PersonalizedAdsConsent);
        Assert.True(sdk.ConsentInformation.CanRequestAds());

        // The next start in the same data folder does not ask again.
        var restarted = new MobileAds(server.Environment("ES", folder));
        Assert.Null(await Update(restarted));
        Assert.Equal(ConsentStatus.Obtained, restarted.ConsentInformation.ConsentStatus);
        Assert.Null((await Form(ConsentForm.LoadAndShowConsentFormIfRequired, restarted)).Error);
        // Both SDK objects share one presenter, so the list still holds the first form; a count of
        // one means the restarted SDK added none.
        Assert.Single(server.Presenter.FormsShown);

        // The privacy options form changes the answer.
        server.Presenter.ConsentAnswer = ConsentFormChoice.Consent;
        Assert.Null((await Form(ConsentForm.ShowPrivacyOptionsForm, restarted)).Error);
        Assert.True(server.Presenter.FormsShown.Last().IsPrivacyOptions);
        Assert.True(restarted.ConsentInformation.PersonalizedAdsConsent);
    }

    [Fact]
    public async Task Dismissing_the_form_leaves_consent_required()
    {
        await using var server = await SandboxServer.StartAsync();
        server.Presenter.ConsentAnswer = ConsentFormChoice.Dismissed;
        var sdk = new MobileAds(server.Environment("DE"));
        await Update(sdk);
        Assert.Null((await Form(ConsentForm.LoadAndShowConsentFormIfRequired, sdk)).Error);
        Assert.Equal(ConsentStatus.Required, sdk.ConsentInformation.ConsentStatus);
        // Null stands for no answer, unlike the false that a refusal gives. Closing the form
        // without choosing is not reported as an error either.
        Assert.Null(sdk.ConsentInformation.PersonalizedAdsConsent);
    }

    [Fact]
    public async Task Elsewhere_no_form_is_shown_and_privacy_options_are_refused()
    {
        await using var server = await SandboxServer.StartAsync();
        var sdk = new MobileAds(server.Environment("US"));
        Assert.Null(await Update(sdk));
        Assert.Equal(ConsentStatus.NotRequired, sdk.ConsentInformation.ConsentStatus);
        Assert.Null((await Form(ConsentForm.LoadAndShowConsentFormIfRequired, sdk)).Error);
        // Where consent is not required the two form calls differ: the first ends without an
        // error, this one reports one. Neither reaches the presenter.
        Assert.NotNull((await Form(ConsentForm.ShowPrivacyOptionsForm, sdk)).Error);
        Assert.Empty(server.Presenter.FormsShown);

        // A debug geography overrides the country.
        Assert.Null(await Update(sdk, new ConsentRequestParameters { ConsentDebugSettings = new() { DebugGeography = DebugGeography.EEA } }));
        Assert.Equal(ConsentStatus.Required, sdk.ConsentInformation.ConsentStatus);
    }

    [Theory]
    [InlineData("US", true, ConsentStatus.Required)]   // the app asks here though the network's list does not name it
    [InlineData("00", true, ConsentStatus.Required)]   // a locale without a country, which the app counts as asked
    [InlineData("ES", false, ConsentStatus.NotRequired)]
    public async Task Where_the_app_decides_who_is_asked_the_network_follows_it(string country, bool appAsks, ConsentStatus status)
    {
        await using var server = await SandboxServer.StartAsync();
        server.Presenter.ConsentAnswer = ConsentFormChoice.Consent;
        var environment = server.Environment(country);
        // The Environment helper has no parameter for ConsentAskedHere, so a second environment is
        // built around the same demand client and presenter, which keeps FormsShown countable
        // below.
        var sdk = new MobileAds(new FrostMasks.Platform.Ads.AdSdkEnvironment(environment.Demand, environment.Presenter)
        {
            DeviceCountry = environment.DeviceCountry,
            ConsentAskedHere = () => appAsks,
        });
        Assert.Null(await Update(sdk));
        // The app's answer outranks the country list: ES is in the sandbox's requiredCountries and
        // yet gives NotRequired when the app says false, while US is not in it and gives Required
        // when the app says true.
        Assert.Equal(status, sdk.ConsentInformation.ConsentStatus);
        Assert.Null((await Form(ConsentForm.LoadAndShowConsentFormIfRequired, sdk)).Error);
        Assert.Equal(appAsks ? 1 : 0, server.Presenter.FormsShown.Count);
    }

    [Fact]
    public async Task Forms_before_an_update_and_failed_updates_report_errors()
    {
        await using var server = await SandboxServer.StartAsync("""{ "Admob": { "consent": { "updateError": "Consent service down." }, "formats": {} } }""");
        var sdk = new MobileAds(server.Environment("ES"));
        // No update has run yet, so the form call has no status to go by and must answer with an
        // error.
        Assert.NotNull((await Form(ConsentForm.LoadAndShowConsentFormIfRequired, sdk)).Error);

        var error = await Update(sdk);
        Assert.Contains("Consent service down.", error!.Message);
        Assert.Equal(ConsentStatus.Unknown, sdk.ConsentInformation.ConsentStatus);
        Assert.Empty(server.Presenter.FormsShown);
    }

    [Fact]
    public async Task Unreadable_answer_file_means_asking_again()
    {
        Directory.CreateDirectory(folder);
        // The name must match the file the SDK reads its kept answer from, or the broken text goes
        // unread and the log check below fails.
        File.WriteAllText(Path.Combine(folder, "admob-consent.json"), "{ broken");
        await using var server = await SandboxServer.StartAsync();
        var logs = new List<string>();
        var env = server.Environment("ES", folder);
        var sdk = new MobileAds(new FrostMasks.Platform.Ads.AdSdkEnvironment(env.Demand, env.Presenter)
        {
            DeviceCountry = "ES", DataFolder = folder, Log = l => { lock (logs) logs.Add(l); },
        });
        await Update(sdk);
        Assert.Equal(ConsentStatus.Required, sdk.ConsentInformation.ConsentStatus);
        Assert.Contains(logs, l => l.Contains("consent answer unreadable"));
    }
}

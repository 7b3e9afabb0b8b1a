/*
 * Plays one interstitial and one rewarded ad through each of two adapters with SDK events sent to
 * the main thread, and checks that the controller's events arrive complete and on the test's own
 * thread. Started hides how each adapter exposes readiness, so one test body serves both.
 */
using FrostMasks.App.ads.adapters;

namespace FrostMasks.App.Tests.Adapters;

/// <summary>The SDKs wired as the desktop host wires them: every answer raised on the engine's dispatcher.</summary>
[Collection(AdaptersCollection.Name)]
public sealed class SdkEventsOnMainThreadTests
{
    /// <summary>
    /// Readiness comes back as functions because RunUntil asks again as time passes. Admob's
    /// interstitial is a static field that is not null when loaded, while Unity keeps flags on the
    /// adapter.
    /// </summary>
    private static (AdapterRig Rig, Func<bool> InterReady, Func<bool> RewardedReady) Started(string red)
    {
        var rig = new AdapterRig(red, sdkEventsOnMainThread: true);
        foreach (var format in new[] { "interstitial", "banner", "rewarded_interstitial", "rewarded", "app_open" })
            rig.Demand.Set(red, format, fill: true);
        rig.Started();
        return red == "Admob"
            ? (rig, () => InAdmobController.interstitial != null, () => ((InAdmobController)rig.Adapter).incentivadoListo)
            : (rig, () => ((InVideoAdsController)rig.Adapter).isReadyInter, () => ((InVideoAdsController)rig.Adapter).isReadyRewarded);
    }

    [Theory]
    [InlineData("Admob")]
    [InlineData("Unity")]
    public void With_the_hosts_wiring_an_interstitial_and_a_rewarded_ad_play_through_to_the_controller(string red)
    {
        var (rig, interReady, rewardedReady) = Started(red);
        // A set, so events raised on the same thread leave a single entry and an event from
        // another thread adds a second one.
        var threads = new HashSet<int>();
        rig.Publi.OnInterstitialOpened += (_, _) => threads.Add(Environment.CurrentManagedThreadId);
        rig.Publi.OnInterstitialClosed += (_, _) => threads.Add(Environment.CurrentManagedThreadId);
        rig.Publi.DarRecompensaIncentivado += (_, _) => threads.Add(Environment.CurrentManagedThreadId);

        rig.RunUntil(interReady, what: "the interstitial");
        rig.Adapter.mostrarInterstitial(2);
        rig.RunUntil(() => rig.Events.Contains("cerrado " + red), what: "the close");

        // The rewarded ad is asked for explicitly, since the Unity adapter loads none at its
        // start.
        rig.Adapter.cargarIncentivado();
        rig.RunUntil(rewardedReady, what: "the rewarded ad");
        rig.Adapter.mostrarIncentivado(0);
        rig.RunUntil(() => rig.Rewards == 1, what: "the reward");
        rig.Settle();

        // Only the first two opening and closing entries are compared, so later ones, during the
        // rewarded part, do not affect this check.
        Assert.Equal(new[] { "abierto " + red, "cerrado " + red }, rig.Events.Where(e => e.StartsWith("abierto") || e.StartsWith("cerrado")).Take(2));
        Assert.Equal(1, rig.Rewards);
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, threads);
        // Index 2 marks this test's own request: a count of zero means the adapter served it
        // instead of passing it down.
        Assert.Equal(0, rig.Otra.CountOf("mostrarInterstitial 2"));
    }
}

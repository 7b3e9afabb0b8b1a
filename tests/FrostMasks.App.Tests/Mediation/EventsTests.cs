/*
 * Checks the four events through which adapter reports reach the app, and the repeated tries after
 * a failed rewarded load. The tests call the controller's report methods as an adapter would, then
 * look at the listeners, the log or the fakes' load counters. Interstitial events contain a
 * listener's exception, while the two rewarded events let it travel back to the caller. The retry
 * tests depend on the rig moving frames and clock forward, because retries come with time.
 */
using FrostMasks.App.ads.mediation;

namespace FrostMasks.App.Tests.Mediation;

[Collection(MediationCollection.Name)]
public class EventsTests
{
    [Fact]
    public void Each_callback_raises_its_event_with_the_network_and_the_controller_as_sender()
    {
        var rig = new MediationRig().Configured();
        var p = rig.Publi;
        var seen = new List<string>();
        p.OnIncentivadoCargado += (s, e) => seen.Add($"cargado {e.Red} {ReferenceEquals(s, p)}");
        p.DarRecompensaIncentivado += (s, e) => seen.Add($"recompensa {e.Red} {ReferenceEquals(s, p)}");
        p.OnInterstitialOpened += (s, e) => seen.Add($"abierto {e.Red} {ReferenceEquals(s, p)}");
        p.OnInterstitialClosed += (s, e) => seen.Add($"cerrado {e.Red} {ReferenceEquals(s, p)}");
        p.IncentivadoCargado("Unity");
        p.RecompensaIncentivado("Admob");
        p.InterstitialOpened("Nuestra");
        p.InterstitialCerrado("Admob");
        Assert.Equal(new[] { "cargado Unity True", "recompensa Admob True", "abierto Nuestra True", "cerrado Admob True" }, seen);
        Assert.Contains("aaa PubliController-98: Incentivado Cargado: Unity", rig.LogLines);
        Assert.Contains("aaa PubliController-88: Dar recompensa: Admob", rig.LogLines);
        Assert.Contains("aaa PubliController-94: Interstitial Abierto: Nuestra", rig.LogLines);
        Assert.Contains(rig.LogLines, l => l.Contains("Cerrado") && l.EndsWith("Admob"));
    }

    [Fact]
    public void A_failing_interstitial_listener_never_reaches_the_adapter_nor_silences_the_others()
    {
        var rig = new MediationRig().Configured();
        var ran = new List<int>();
        // The throwing listener is subscribed between two others, so seeing 1 and then 3 proves
        // that the calls go on past a failure and keep their order.
        rig.Publi.OnInterstitialClosed += (_, _) => ran.Add(1);
        rig.Publi.OnInterstitialClosed += (_, _) => throw new InvalidOperationException("label destroyed");
        rig.Publi.OnInterstitialClosed += (_, _) => ran.Add(3);
        rig.Publi.InterstitialCerrado("Admob");
        rig.Publi.OnInterstitialOpened += (_, _) => throw new InvalidOperationException("x");
        // There is nothing to assert for this call: its returning without an exception is the
        // check.
        rig.Publi.InterstitialOpened("Admob");
        Assert.Equal(new[] { 1, 3 }, ran);
    }

    [Fact]
    public void A_failing_reward_listener_reaches_the_reporting_adapter()
    {
        var rig = new MediationRig().Configured();
        rig.Publi.DarRecompensaIncentivado += (_, _) => throw new InvalidOperationException("wallet locked");
        // Unlike the interstitial events, the exception is not caught here, so an adapter
        // reporting a reward learns that its delivery failed.
        Assert.Throws<InvalidOperationException>(() => rig.Publi.RecompensaIncentivado("Admob"));
        rig.Publi.OnIncentivadoCargado += (_, _) => throw new InvalidOperationException("button gone");
        Assert.Throws<InvalidOperationException>(() => rig.Publi.IncentivadoCargado("Admob"));
    }

    [Fact]
    public void Events_without_listeners_do_nothing()
    {
        var rig = new MediationRig().Configured();
        rig.Publi.IncentivadoCargado("Admob");
        rig.Publi.RecompensaIncentivado("Admob");
        rig.Publi.InterstitialOpened("Admob");
        rig.Publi.InterstitialCerrado("Admob");
    }

    [Fact]
    public void A_rewarded_load_that_keeps_failing_is_tried_five_times_thirty_seconds_apart()
    {
        var rig = new MediationRig().Configured();
        // Far more failures than tries, so only the controller's own limit can end the retries.
        rig["Unity"].RewardedLoadFailures = 100;
        rig.Publi.cargarIncentivado();
        Assert.Equal(1, rig["Admob"].RewardedLoads);
        // This adapter comes after Unity in the rig's list, so its load proves that one network's
        // failure does not stop the loop.
        Assert.Equal(1, rig["Nuestra"].RewardedLoads);
        Assert.Equal(1, rig["Unity"].RewardedLoads);
        var times = new List<int>();
        // Runs well past the last expected try near 120 s, so that a sixth one would be counted.
        for (int s = 1; s <= 200; s++)
        {
            var before = rig["Unity"].RewardedLoads;
            rig.Run(1);
            if (rig["Unity"].RewardedLoads > before) times.Add(s);
        }
        Assert.Equal(5, rig["Unity"].RewardedLoads);
        // Frame steps can put a try slightly off its mark, so each time is rounded to the nearest
        // multiple of 30: second 31 counts as 30.
        Assert.Equal(new[] { 30, 60, 90, 120 }, times.Select(t => (int)Math.Round(t / 30.0) * 30));
        Assert.Equal(1, rig["Admob"].RewardedLoads);
        Assert.Contains(rig.LogLines, l => l.StartsWith("ERROR aaa PubliController-91: Error en Controladores Redes, no se puede cargar el Incentivado. no fillcon la red num 1"));
    }

    [Fact]
    public void A_rewarded_retry_that_succeeds_ends_the_retries()
    {
        var rig = new MediationRig().Configured();
        rig["Unity"].RewardedLoadFailures = 2;
        rig.Publi.cargarIncentivado();
        rig.Run(200);
        // Two failures and one success make three loads; the rest of the 200 s would reveal a
        // retry after the success.
        Assert.Equal(3, rig["Unity"].RewardedLoads);
    }
}

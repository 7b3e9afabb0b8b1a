/*
 * Checks the rule that spaces interstitials: a timed one may start only when more seconds than the
 * current gap have passed since the last. The gap comes from a list of steps while any are left,
 * then from the standing value. Rig prepares the controller and Shown makes one attempt at a given
 * second. The timer and the step index carry over between attempts, so the order of Shown calls
 * within a test matters.
 */
using FrostMasks.App.ads.mediation;

namespace FrostMasks.App.Tests.Mediation;

[Collection(MediationCollection.Name)]
public class TimeRuleTests
{
    private static MediationRig Rig(int gap = 60, int[]? steps = null, bool ignoreOnPlacement1 = false)
    {
        // Each entry is the default order of one placement. Nuestra alone makes placement 1 ignore
        // timing, while Admob keeps it under the rule.
        var rig = new MediationRig(c => c.ordenPorDefectoInters = new[] { "Admob", ignoreOnPlacement1 ? "Nuestra" : "Admob" }).Configured();
        rig.Publi.tiempoEntreInterstitials = gap;
        rig.Publi.tiempos_entre_inters = steps;
        // A last time of 0 makes the first attempt long overdue, whatever the gap.
        rig.Publi.tiempo_ultimo_inter = 0;
        rig.ClearCalls();
        return rig;
    }

    private static bool Shown(MediationRig rig, int at, int placement = 0, bool moreApps = false)
    {
        // True means that an adapter was called, not that an ad appeared. Calls to Unity aren't
        // counted, so orders used here need Admob or Nuestra.
        var before = rig["Admob"].Calls.Count + rig["Nuestra"].Calls.Count;
        rig.At(at);
        if (moreApps) rig.Publi.ClickMoreApps(placement);
        else rig.Publi.mostrarInter(placement);
        return rig["Admob"].Calls.Count + rig["Nuestra"].Calls.Count > before;
    }

    [Fact]
    public void The_standing_gap_must_be_exceeded()
    {
        var rig = Rig();
        Assert.True(Shown(rig, 1000));
        Assert.False(Shown(rig, 1030));
        // Exactly 60 s is still refused. The refusals leave the timer at 1000, or 1061 would be
        // too early as well.
        Assert.False(Shown(rig, 1060));
        Assert.True(Shown(rig, 1061));
        Assert.Equal(1061, rig.Publi.tiempo_ultimo_inter);
    }

    [Fact]
    public void Per_step_gaps_are_used_up_one_after_another_then_the_standing_gap_applies()
    {
        var rig = Rig(gap: 60, steps: new[] { 30, 90 });
        Assert.True(Shown(rig, 10_000));             // the timer is 0: uses up the 30
        Assert.Equal(1, rig.Publi.indice_tiempos_entre_inters);
        // 31 s would satisfy the first step of 30, so this refusal shows that the index has moved
        // on to 90.
        Assert.False(Shown(rig, 10_031));            // needs more than 90
        Assert.True(Shown(rig, 10_091));             // uses up the 90
        Assert.Equal(2, rig.Publi.indice_tiempos_entre_inters);
        // With the list used up the standing 60 applies: 60 s is refused, 61 s passes, and the
        // index stays at 2.
        Assert.False(Shown(rig, 10_151));
        Assert.True(Shown(rig, 10_152));
        Assert.Equal(2, rig.Publi.indice_tiempos_entre_inters);
    }

    [Fact]
    public void A_placement_that_ignores_timing_shows_at_once_and_leaves_the_timer()
    {
        var rig = Rig(ignoreOnPlacement1: true);
        Assert.True(Shown(rig, 5000));
        Assert.True(rig.Publi.ubicacionesInters[1]!.ignorarTiempos);
        Assert.True(Shown(rig, 5001, placement: 1));
        Assert.Equal(5000, rig.Publi.tiempo_ultimo_inter);
    }

    [Fact]
    public void More_apps_obeys_the_gap_without_restarting_it()
    {
        var rig = Rig(steps: new[] { 20 });
        Assert.True(Shown(rig, 2000));              // uses up the list step
        // The index is already 1, so the longer list makes 5 the current step: 4 s is refused, 70
        // s is allowed.
        rig.Publi.tiempos_entre_inters = new[] { 20, 5 };
        Assert.False(Shown(rig, 2004, placement: 1, moreApps: true));
        Assert.True(Shown(rig, 2070, placement: 1, moreApps: true)); // 70 s after, gap 5: allowed, step used up
        Assert.Equal(2, rig.Publi.indice_tiempos_entre_inters);
        Assert.Equal(2000, rig.Publi.tiempo_ultimo_inter);
        // The steps are used up, so the gap is 60 again. Had More Apps restarted the timer, only
        // 10 s would have passed and this would be refused.
        Assert.True(Shown(rig, 2080));              // 80 s since the last timed one: still allowed
    }

    [Fact]
    public void A_waterfall_that_ends_without_an_ad_still_counts()
    {
        var rig = Rig();
        Assert.True(Shown(rig, 3000));
        Assert.Contains("aaa: La cascada ha terminado sin poder cargar ningún inter", rig.LogLines);
        // Only 59 s have passed since the attempt at 3000, which restarted the timer although no
        // network had an ad.
        Assert.False(Shown(rig, 3059));
    }

    [Fact]
    public void The_clock_is_whole_epoch_seconds_and_logs_the_time_since_the_last()
    {
        var rig = Rig();
        // The 999 ms are dropped, not rounded up, so the difference is exactly 400.
        rig.Clock.UtcNow = new DateTime(2026, 12, 24, 0, 0, 0, 999, DateTimeKind.Utc);
        rig.Publi.SetTiempoIntersNow(1_798_070_000);
        Assert.Equal(1_798_070_400, rig.Publi.Time_now());
        Assert.Contains("aaa Tiempo desde ultimo inter: 400", rig.LogLines);
    }
}

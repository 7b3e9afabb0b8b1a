/*
 * Tests of the engine's frame order: when hooks, routines, rendering, destruction and scene loads
 * happen relative to each other. Components write "label.Hook" lines into the fixture's shared
 * journal, the fixture's render hook adds "render", and a test compares the whole list, so a
 * missing, extra or misplaced call fails. Tests usually clear the journal between setup and the
 * frames of interest. Small nested components add what plain recording lacks: routines, a spawn
 * during Update, or a hook that throws.
 */
using System.Collections;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Routines;

namespace FrostMasks.Engine.Tests;

public class FrameOrderTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so engine, clock and journal
    /// start fresh and frame counts begin again.
    /// </summary>
    private readonly EngineFixture f = new();

    private HookRecorder Add(GameObject go, string label) => go.AddComponent(new HookRecorder { journal = f.Journal, label = label });

    [Fact]
    public void Awake_and_OnEnable_run_at_creation_Start_before_the_first_Update()
    {
        var rec = Add(f.Object(), "a");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, f.Journal);

        f.Journal.Clear();
        f.Frames(2);
        // Start shows up once, in the first frame, ahead of Update. The second frame has just the
        // per-frame hooks.
        Assert.Equal(new[] { "a.Start", "a.Update", "a.LateUpdate", "render", "a.Update", "a.LateUpdate", "render" }, f.Journal);
    }

    /// <summary>Records the phases of one frame from every hook and routine kind.</summary>
    private sealed class PhaseProbe : HookRecorder
    {
        public override void Start()
        {
            // The base call writes "p.Start". Both routines then run to their first yield inside
            // Start and stay parked until their phase comes round.
            base.Start();
            StartCoroutine(NextFrame());
            StartCoroutine(EndOfFrame());
        }

        private IEnumerator NextFrame()
        {
            while (true) { yield return null; journal.Add("routine.next"); }
        }

        private IEnumerator EndOfFrame()
        {
            while (true) { yield return WaitForEndOfFrame.Instance; journal.Add("routine.end"); }
        }
    }

    [Fact]
    public void One_frame_runs_Update_routines_LateUpdate_render_end_of_frame_destroy_then_the_screen_load()
    {
        f.Engine.Scenes.Register("Next", e => f.Journal.Add("build Next"));
        f.Engine.Scenes.sceneLoaded += name => f.Journal.Add("loaded " + name);
        var probe = f.Object("probe").AddComponent(new PhaseProbe { journal = f.Journal, label = "p" });
        var doomed = Add(f.Object("doomed"), "d");
        // This frame uses up Start and parks the probe's routines, so the frame measured next
        // holds one full round of each phase.
        f.Frames(1);

        f.Journal.Clear();
        // Both requests are made before the frame but carried out late in it: "doomed" still gets
        // Update and LateUpdate, and is torn down after the end-of-frame routine. The load comes
        // last and removes the old screen's probe before building "Next".
        f.Engine.Destroy(doomed.gameObject);
        f.Engine.Scenes.LoadScene("Next");
        f.Frames(1);

        Assert.Equal(new[]
        {
            "p.Update", "d.Update", "routine.next", "p.LateUpdate", "d.LateUpdate", "render", "routine.end",
            "d.OnDisable", "d.OnDestroy",
            "p.OnDisable", "p.OnDestroy", "build Next", "loaded Next",
        }, f.Journal);
    }

    [Fact]
    public void A_component_added_during_Update_starts_in_the_next_frame()
    {
        var host = f.Object("host");
        var spawner = host.AddComponent(new Spawner { journal = f.Journal, label = "s" });
        f.Frames(1);
        f.Journal.Clear();
        f.Frames(1);
        // The new component wakes inside AddComponent, in the middle of the spawner's Update, but
        // gets no LateUpdate in this frame because it has not started yet.
        Assert.Equal(new[] { "s.Update", "n.Awake", "n.OnEnable", "s.LateUpdate", "render" }, f.Journal);
        f.Journal.Clear();
        f.Frames(1);
        Assert.Equal(new[] { "n.Start", "s.Update", "n.Update", "s.LateUpdate", "n.LateUpdate", "render" }, f.Journal);
    }

    private sealed class Spawner : HookRecorder
    {
        private bool spawned;
        public override void Update()
        {
            base.Update();
            // The count is already 2 while the second frame runs, so the spawn falls in the frame
            // the test records. The flag keeps it to a single spawn.
            if (Game.Time.frameCount == 2 && !spawned)
            {
                spawned = true;
                gameObject.AddComponent(new HookRecorder { journal = journal, label = "n" });
            }
        }
    }

    [Fact]
    public void Inactive_objects_get_no_hooks_until_activated()
    {
        var go = f.Object();
        go.SetActive(false);
        // The component is added while its object is inactive, so even Awake is held back until
        // SetActive(true).
        Add(go, "a");
        f.Frames(3);
        Assert.Equal(new[] { "render", "render", "render" }, f.Journal);

        f.Journal.Clear();
        go.SetActive(true);
        f.Frames(1);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "render" }, f.Journal);
    }

    [Fact]
    public void A_child_of_an_inactive_parent_gets_no_hooks_and_deactivation_calls_OnDisable_once()
    {
        var parent = f.Object("parent");
        var child = f.Engine.CreateObject("child", parent.transform);
        Add(child, "c");
        f.Frames(1);
        f.Journal.Clear();

        parent.SetActive(false);
        // The repeated call changes nothing, so the journal must hold a single OnDisable.
        parent.SetActive(false);
        f.Frames(2);
        Assert.Equal(new[] { "c.OnDisable", "render", "render" }, f.Journal);

        f.Journal.Clear();
        parent.SetActive(true);
        f.Frames(1);
        // Awake and Start happen once in a component's life.
        Assert.Equal(new[] { "c.OnEnable", "c.Update", "c.LateUpdate", "render" }, f.Journal);
    }

    [Fact]
    public void A_disabled_component_gets_no_updates_but_its_object_stays_live()
    {
        var a = Add(f.Object(), "a");
        f.Frames(1);
        f.Journal.Clear();
        a.enabled = false;
        f.Frames(1);
        a.enabled = true;
        f.Frames(1);
        Assert.Equal(new[] { "a.OnDisable", "render", "a.OnEnable", "a.Update", "a.LateUpdate", "render" }, f.Journal);
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_other_components_still_run()
    {
        // The throwing component is added first, on an object with the default name "obj", which
        // the log line below repeats.
        f.Object().AddComponent<Throwing>();
        Add(f.Object(), "b");
        f.Frames(1);
        Assert.Contains("b.Update", f.Journal);
        Assert.Contains("b.LateUpdate", f.Journal);
        Assert.True(f.Log.Contains("Throwing.Update on obj failed"));
    }

    private sealed class Throwing : Component
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Destroy_with_a_delay_waits_for_the_scaled_time()
    {
        var a = Add(f.Object(), "a");
        f.Engine.Destroy(a.gameObject, 0.5f);
        // Three frames of 0.125 s reach 0.375 s, short of the 0.5 s delay. The fourth lands
        // exactly on 0.5 and the object goes.
        f.Frames(3);
        Assert.False(a.isDestroyed);
        f.Frames(1);
        Assert.True(a.isDestroyed);
        Assert.Empty(f.Engine.AllObjects);
    }
}

/*
 * Checks how the engine swaps one registered screen for another: when the swap happens, which
 * objects and routines live through it, and what a bad name or a failing builder leaves behind.
 * The constructor registers the builders A and B, subscribes to the load notification and boots A,
 * so a test starts with A built and its name already in the list. The subscription must come
 * before the boot, or that first name would be missed. Tests then ask for a load, step frames
 * through the fixture, and compare object names, the hook journal and the loaded names.
 */
using FrostMasks.Engine.Core;

namespace FrostMasks.Engine.Tests;

public class SceneLoadTests
{
    private readonly EngineFixture f = new();
    private readonly List<string> loaded = new();

    public SceneLoadTests()
    {
        f.Engine.RenderHook = null;
        f.Engine.Scenes.Register("A", e =>
        {
            e.CreateObject("a-root").AddComponent(new HookRecorder { journal = f.Journal, label = "a" });
            e.CreateObject("a-child", e.Find("a-root")!.transform);
        });
        f.Engine.Scenes.Register("B", e => e.CreateObject("b-root").AddComponent(new HookRecorder { journal = f.Journal, label = "b" }));
        f.Engine.Scenes.sceneLoaded += loaded.Add;
        f.Engine.Boot("A");
    }

    /// <summary>
    /// Sorted by ordinal value, so the comparisons do not depend on the order in which the engine
    /// lists its objects or on the culture of the machine.
    /// </summary>
    private string[] Names => f.Engine.AllObjects.Select(o => o.name).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    [Fact]
    public void Boot_builds_the_first_screen_at_once_and_raises_the_notification()
    {
        Assert.Equal("A", f.Engine.Scenes.activeSceneName);
        Assert.Equal(new[] { "A" }, loaded);
        Assert.Equal(new[] { "a-child", "a-root" }, Names);
    }

    [Fact]
    public void A_load_waits_for_the_end_of_the_frame_then_replaces_everything_that_does_not_survive()
    {
        var keeper = f.Engine.CreateObject("keeper");
        var keptChild = f.Engine.CreateObject("kept-child", keeper.transform);
        f.Engine.DontDestroyOnLoad(keptChild); // marks the root, so the whole tree stays
        var keeperComponent = keeper.AddComponent(new HookRecorder { journal = f.Journal, label = "k" });
        // Lets the waiting Start calls run now; otherwise a.Start and k.Start would land in the
        // journal of the load frame compared below.
        f.Frames(1);
        var aRoot = f.Engine.Find("a-root")!;

        f.Engine.Scenes.LoadScene("B");
        Assert.True(f.Engine.Scenes.HasPendingLoad);
        Assert.Equal("A", f.Engine.Scenes.activeSceneName);
        f.Journal.Clear();
        f.Frames(1);

        Assert.Equal("B", f.Engine.Scenes.activeSceneName);
        Assert.Equal(new[] { "A", "B" }, loaded);
        Assert.Equal(new[] { "b-root", "keeper", "kept-child" }, Names);
        Assert.True(aRoot.isDestroyed);
        Assert.False(keeperComponent.isDestroyed);
        // The old screen still had its whole last frame.
        Assert.Equal(new[] { "a.Update", "k.Update", "a.LateUpdate", "k.LateUpdate", "a.OnDisable", "a.OnDestroy", "b.Awake", "b.OnEnable" }, f.Journal);

        f.Journal.Clear();
        // b was built at the end of the frame before, so its Start comes only now, ahead of its
        // first Update. The keeper has already started and shows no second k.Start.
        f.Frames(1);
        Assert.Equal(new[] { "b.Start", "k.Update", "b.Update", "k.LateUpdate", "b.LateUpdate" }, f.Journal);
    }

    [Fact]
    public void Routines_of_surviving_objects_go_on_across_a_load_and_the_old_screen_s_stop()
    {
        int kept = 0, dropped = 0;
        // Counts once per resume and never ends by itself, so a count that stands still means the
        // routine was stopped.
        System.Collections.IEnumerator Tick(Action a) { while (true) { a(); yield return null; } }
        var keeper = f.Engine.CreateObject("keeper");
        f.Engine.DontDestroyOnLoad(keeper);
        keeper.AddComponent<RoutineOwner>().StartCoroutine(Tick(() => kept++));
        f.Engine.Find("a-root")!.AddComponent<RoutineOwner>().StartCoroutine(Tick(() => dropped++));
        f.Engine.Scenes.LoadScene("B");
        f.Frames(1);
        // The counts are taken after the load frame, so steps made up to that point do not matter;
        // from here the kept routine must gain exactly one per frame.
        int keptAtLoad = kept, droppedAtLoad = dropped;
        f.Frames(3);
        Assert.Equal(keptAtLoad + 3, kept);
        Assert.Equal(droppedAtLoad, dropped);
        Assert.Equal(1, f.Engine.Routines.Count);
    }

    [Fact]
    public void An_unknown_screen_name_is_logged_and_nothing_changes()
    {
        f.Frames(1);
        var before = Names;
        f.Engine.Scenes.LoadScene("Nowhere");
        Assert.False(f.Engine.Scenes.HasPendingLoad);
        // Gives a wrongly queued load two frame ends in which to show itself.
        f.Frames(2);
        Assert.Equal("A", f.Engine.Scenes.activeSceneName);
        Assert.Equal(before, Names);
        Assert.Equal(new[] { "A" }, loaded);
        Assert.True(f.Log.Contains("Scene 'Nowhere' cannot be loaded: no screen has that name"));
    }

    [Fact]
    public void An_unknown_name_after_a_valid_one_keeps_the_valid_load()
    {
        f.Engine.Scenes.LoadScene("B");
        // The refused name must neither clear nor replace the load of B that is already waiting.
        f.Engine.Scenes.LoadScene("Nowhere");
        f.Frames(1);
        Assert.Equal("B", f.Engine.Scenes.activeSceneName);
    }

    [Fact]
    public void Reloading_the_same_screen_builds_fresh_objects_and_runs_Start_again()
    {
        f.Frames(1);
        var first = f.Engine.Find("a-root")!;
        f.Engine.Scenes.LoadScene("A");
        // The first frame swaps the screens at its end, and the second runs Start on the new
        // a-root.
        f.Frames(2);
        var second = f.Engine.Find("a-root")!;
        Assert.NotSame(first, second);
        Assert.Equal(2, f.Journal.Count(j => j == "a.Start"));
        // The boot counts as the first load and the reload as the second.
        Assert.Equal(2, f.Engine.Scenes.loadCount);
    }

    [Fact]
    public void A_screen_whose_build_fails_is_logged_and_still_becomes_the_active_screen()
    {
        // Creates one object before it throws, to show that a partly built screen is kept while
        // the objects of A are gone all the same.
        f.Engine.Scenes.Register("Broken", e => { e.CreateObject("half"); throw new InvalidOperationException("bad layout"); });
        f.Engine.Scenes.LoadScene("Broken");
        f.Frames(1);
        Assert.Equal("Broken", f.Engine.Scenes.activeSceneName);
        Assert.Equal(new[] { "half" }, Names);
        Assert.True(f.Log.Contains("Scene 'Broken' failed to build"));
        Assert.Equal("Broken", loaded.Last());
    }
}

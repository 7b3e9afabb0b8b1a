/*
 * Tests of how objects are found by tag, path or component type, and of how prefabs build object
 * trees. Lookups pass over objects that are inactive themselves or through a parent, unless the
 * caller asks for them. Prefab instances come from a build function that runs anew on each
 * Instantiate, so two instances share no objects.
 */
using FrostMasks.Engine.Core;

namespace FrostMasks.Engine.Tests;

public class LookupAndPrefabTests
{
    private readonly EngineFixture f = new();

    [Fact]
    public void Tag_lookups_find_only_active_objects()
    {
        var active = f.Object("active"); active.tag = "FotoPj";
        var off = f.Object("off"); off.tag = "FotoPj"; off.SetActive(false);
        var parent = f.Object("parent"); parent.SetActive(false);
        var hidden = f.Engine.CreateObject("hidden", parent.transform); hidden.tag = "FotoPj";
        var destroyed = f.Object("gone"); destroyed.tag = "FotoPj";
        f.Engine.Destroy(destroyed);
        // Destroy takes effect during a frame, so one must run before "gone" can be expected to be
        // missing.
        f.Frames(1);

        Assert.Equal(new[] { active }, f.Engine.FindGameObjectsWithTag("FotoPj"));
        Assert.Same(active, f.Engine.FindWithTag("FotoPj"));
        active.SetActive(false);
        Assert.Null(f.Engine.FindWithTag("FotoPj"));
        // The hidden object's own active state was never touched. Activating its parent is enough
        // to make it findable.
        parent.SetActive(true);
        Assert.Same(hidden, f.Engine.FindWithTag("FotoPj"));
        Assert.Empty(f.Engine.FindGameObjectsWithTag("fotopj")); // tags are case-sensitive
    }

    [Fact]
    public void Find_by_path_walks_children_and_skips_inactive_ones()
    {
        var canvas = f.Object("Canvas");
        var panel = f.Engine.CreateObject("Panel", canvas.transform);
        var button = f.Engine.CreateObject("Button", panel.transform);
        Assert.Same(button, f.Engine.Find("Canvas/Panel/Button"));
        // A bare name matches at any depth here, whereas a path must name each level, so
        // "Canvas/Button" below finds nothing.
        Assert.Same(button, f.Engine.Find("Button"));
        Assert.Null(f.Engine.Find("Canvas/Button"));
        panel.SetActive(false);
        Assert.Null(f.Engine.Find("Canvas/Panel/Button"));
        Assert.Null(f.Engine.Find("Button"));
    }

    [Fact]
    public void Instantiate_builds_a_fresh_tree_each_time_under_the_given_parent()
    {
        int builds = 0;
        var prefab = new Prefab("Snowman", (e, parent) =>
        {
            builds++;
            var root = e.CreateObject("Snowman", parent);
            root.tag = "FotoPj";
            e.CreateObject("Hat", root.transform);
            // The label carries the build number, so the journal tells the hooks of the first
            // instance ("s1") from those of the second ("s2").
            root.AddComponent(new HookRecorder { journal = f.Journal, label = "s" + builds });
            return root;
        });
        var holder = f.Object("holder");
        var one = f.Engine.Instantiate(prefab, holder.transform);
        var two = f.Engine.Instantiate(prefab);

        Assert.NotSame(one, two);
        Assert.Same(holder.transform, one.transform.Parent);
        Assert.Null(two.transform.Parent);
        Assert.NotNull(one.transform.Find("Hat"));
        Assert.NotSame(one.transform.Find("Hat"), two.transform.Find("Hat"));
        Assert.Equal(2, f.Engine.FindGameObjectsWithTag("FotoPj").Length);
        // Awake and OnEnable have already run inside Instantiate, with no frame yet. Start waits
        // for the frame below.
        Assert.Equal(new[] { "s1.Awake", "s1.OnEnable", "s2.Awake", "s2.OnEnable" }, f.Journal);
        f.Frames(1);
        Assert.Contains("s1.Start", f.Journal);
        Assert.Contains("s2.Start", f.Journal);
    }

    [Fact]
    public void FindObjectsOfType_skips_inactive_unless_asked()
    {
        var on = f.Object("on").AddComponent<RoutineOwner>();
        var offGo = f.Object("off");
        var off = offGo.AddComponent<RoutineOwner>();
        offGo.SetActive(false);
        Assert.Equal(new[] { on }, f.Engine.FindObjectsOfType<RoutineOwner>());
        // The expected order is the order in which the objects were created.
        Assert.Equal(new[] { on, off }, f.Engine.FindObjectsOfType<RoutineOwner>(includeInactive: true));
    }
}

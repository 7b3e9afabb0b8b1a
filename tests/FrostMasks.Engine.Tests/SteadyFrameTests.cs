/*
 * Measures the heap use of settled frames and pins down what the component, canvas, camera and
 * hover look-ups return. Small private components give the frames their work: one moves its
 * transform and runs an endless routine, one searches for a camera, one writes down pointer
 * events. The helpers build canvases and images with a known order and place, so the expected
 * winner of a look-up can be worked out by hand. Each test gets its own fixture, because xUnit
 * creates a new instance of the class per test.
 */
using System.Collections;
using System.Numerics;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;

namespace FrostMasks.Engine.Tests;

/// <summary>
/// A frame where nothing changes allocates nothing (a recording must not fill the heap until a full collection
/// stops the app), and the allocation-free look-ups the frame uses keep the order and choices of the plain ones.
/// </summary>
public class SteadyFrameTests
{
    private readonly EngineFixture f = new();

    /// <summary>
    /// Keeps the update hooks, the transform and the routine runner busy without allocating
    /// anything itself once Start has run, so bytes measured later come from elsewhere.
    /// </summary>
    private sealed class Spinner : Component
    {
        public float angle;
        public override void Update() => angle += 1f;
        public override void LateUpdate() => transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
        public override void FixedUpdate() => angle -= 0.5f;
        public override void Start() => StartCoroutine(Ticks());

        /// <summary>
        /// The iterator object is allocated once, when Start calls this; resuming it and yielding
        /// null create nothing on the heap.
        /// </summary>
        private IEnumerator Ticks()
        {
            while (true) yield return null;
        }
    }

    /// <summary>
    /// Repeats the type search in every Update and keeps the result, so the test can also check
    /// that the free look-up found the right camera.
    /// </summary>
    private sealed class Looker : Component
    {
        public Camera? seen;
        public override void Update() => seen = Game.FindObjectOfType<Camera>();
    }

    private sealed class Hover : Component, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> heard = new();
        public void OnPointerEnter(PointerEventData e) => heard.Add("enter " + name);
        public void OnPointerExit(PointerEventData e) => heard.Add("exit " + name);
    }

    /// <summary>
    /// Without a parent the canvas is a root; with one it is nested, and ActiveCanvases leaves it
    /// out whatever its order.
    /// </summary>
    private Canvas AddCanvas(string name, int order, Transform? parent = null)
    {
        var c = f.Engine.CreateUIObject(name, parent).AddComponent<Canvas>();
        c.sortingOrder = order;
        return c;
    }

    /// <summary>
    /// Anchored at the parent's bottom left with the pivot in the middle, so at canvas scale 1 a
    /// centre of (100, 100) covers 50 to 150 on both axes.
    /// </summary>
    private GameObject AddImage(Transform parent, string name, Vector2 centre)
    {
        var go = f.Engine.CreateUIObject(name, parent);
        ((RectTransform)go.transform).Place(Vector2.Zero, new Vector2(100, 100), centre, new Vector2(0.5f, 0.5f));
        go.AddComponent<Image>();
        return go;
    }

    [Fact]
    public void A_steady_frame_with_components_routines_cameras_and_a_canvas_allocates_nothing()
    {
        var root = f.Object("stage");
        // Twenty parents with one child each make 40 spinners, and so 40 running routines and
        // transforms that change on two levels.
        for (int i = 0; i < 20; i++)
        {
            var go = f.Engine.CreateObject("dancer" + i, root.transform);
            go.AddComponent<Spinner>();
            f.Engine.CreateObject("part", go.transform).AddComponent<Spinner>();
        }
        var camera = f.Object("camera").AddComponent<Camera>();
        camera.gameObject.tag = "MainCamera";
        var looker = f.Object("looker").AddComponent<Looker>();
        var canvas = AddCanvas("Canvas", 0);
        AddImage(canvas.transform, "Play", new Vector2(100, 100)).AddComponent<Button>();
        // Rests the pointer on the Play button, so the measured frames include a pointer that has
        // a target.
        f.Engine.RawInput.mousePosition = new Vector2(100, 100);
        f.Engine.RenderHook = e => Camera.FindMain(e);
        // Warm-up: one-time allocations, such as the iterators made in Start, must be over before
        // the counter is read.
        f.Frames(60);

        // This counter covers only the current thread, so tests running in parallel cannot disturb
        // it. It works because the frames run on this same thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Frames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(camera, looker.seen);
    }

    [Fact]
    public void A_walk_over_found_components_sees_the_objects_of_its_start_while_the_caller_adds_and_destroys()
    {
        var a = f.Object("a").AddComponent<RoutineOwner>();
        f.Object("b").AddComponent<RoutineOwner>();
        var c = f.Object("c").AddComponent<RoutineOwner>();
        var seen = new List<string>();
        foreach (var found in f.Engine.FindObjectsOfType<RoutineOwner>())
        {
            seen.Add(found.name);
            if (found != a) continue;
            // Both changes happen once, while the walk stands on a. The late object was not there
            // at the start and must not appear; c was, but it is destroyed before its turn and
            // must be skipped.
            f.Object("late").AddComponent<RoutineOwner>();
            f.Engine.DestroyImmediate(c.gameObject);
        }
        Assert.Equal(new[] { "a", "b" }, seen);
        // A second walk right after starts from the objects as they are now.
        Assert.Equal(new[] { "a", "b", "late" }, f.Engine.FindObjectsOfType<RoutineOwner>().Select(o => o.name));
        Assert.Same(a, f.Engine.FindObjectOfType<RoutineOwner>());
    }

    [Fact]
    public void Root_canvases_that_draw_come_lowest_order_first_and_equal_orders_keep_scene_order()
    {
        var a = AddCanvas("A", 2);
        var b = AddCanvas("B", 0);
        var c = AddCanvas("C", 2);
        // Nested, Hidden and D must all be left out, each for its own reason: not a root, not
        // visible, not enabled. With orders of -5 and -1, Nested and D would otherwise come before
        // B.
        AddCanvas("Nested", -5, a.transform);
        AddCanvas("Hidden", 1).visible = false;
        var d = AddCanvas("D", -1);
        d.enabled = false;

        // Starts with a canvas that does not belong in the result, so a call that only appended to
        // the list would fail the test.
        var into = new List<Canvas> { d };
        f.Engine.ActiveCanvases(into);

        Assert.Equal(new[] { "B", "A", "C" }, into.Select(x => x.name));
        Assert.Equal(into, f.Engine.ActiveCanvases());
    }

    [Fact]
    public void The_main_camera_is_the_lowest_depth_tagged_one_else_the_lowest_depth_active_one()
    {
        Camera Add(string name, float depth, bool tagged)
        {
            var cam = f.Object(name).AddComponent<Camera>();
            cam.depth = depth;
            if (tagged) cam.gameObject.tag = "MainCamera";
            return cam;
        }
        Assert.Null(Camera.FindMain(f.Engine));
        var low = Add("low", -3, tagged: false);
        // Same depth as the first camera, so the earlier one must win the tie.
        Add("lowToo", -3, tagged: false);
        Assert.Same(low, Camera.FindMain(f.Engine));

        var tagged = Add("tagged", 5, tagged: true);
        var taggedLower = Add("taggedLower", 1, tagged: true);
        // The tag outweighs depth: the untagged cameras at -3 lose to the tagged one at 1, which
        // in turn beats the tagged one at 5.
        Assert.Same(taggedLower, Camera.FindMain(f.Engine));

        // A disabled component and an inactive object both take a camera out of the choice. Once
        // neither tagged camera is left, the untagged ones count again.
        taggedLower.enabled = false;
        Assert.Same(tagged, Camera.FindMain(f.Engine));
        tagged.gameObject.SetActive(false);
        Assert.Same(low, Camera.FindMain(f.Engine));
    }

    [Fact]
    public void Hover_follows_the_topmost_target_when_the_pointer_moves_and_when_a_control_appears_under_a_still_pointer()
    {
        var under = AddCanvas("Under", 0);
        var over = AddCanvas("Over", 1);
        var below = AddImage(under.transform, "Below", new Vector2(100, 100));
        var hover = new Hover();
        below.AddComponent(hover);
        var above = AddImage(over.transform, "Above", new Vector2(100, 100));
        var aboveHover = new Hover();
        above.AddComponent(aboveHover);
        // Hidden at first, so Below is the topmost target although Above has the same place on a
        // higher canvas.
        above.SetActive(false);

        f.Engine.RawInput.mousePosition = new Vector2(100, 100);
        // Three frames at one spot must give a single enter event, as the list compared below
        // shows.
        f.Frames(3);
        f.Engine.RawInput.mousePosition = new Vector2(400, 400);
        f.Frames(1);
        f.Engine.RawInput.mousePosition = new Vector2(100, 100);
        f.Frames(1);
        Assert.Equal(new[] { "enter Below", "exit Below", "enter Below" }, hover.heard);

        // The pointer does not move; the control on the higher canvas now covers it.
        above.SetActive(true);
        f.Frames(2);
        Assert.Equal("exit Below", hover.heard[^1]);
        Assert.Equal(new[] { "enter Above" }, aboveHover.heard);
    }
}

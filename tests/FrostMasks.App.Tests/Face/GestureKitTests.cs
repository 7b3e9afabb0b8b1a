/*
 * Checks how pan, pinch, turn and swipe recognizers behave when a mouse drives them through the
 * gesture kit. `Rig` attaches one of each to a kit and records their state changes in a shared
 * list, as text such as "pan:Began". Tests drive the pointer and then look at that list, or add
 * their own handlers to sum up movement, scale or angle. The last two tests cover the rule that
 * decides whether a press on an object reaches the gestures at all.
 */
using System.Numerics;
using FrostMasks.App.face;
using FrostMasks.Engine.Gestures;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.Tests.Face;

public class GestureKitTests
{
    private sealed class Rig
    {
        public readonly FaceTestWorld w = new();
        public readonly GestureKit kit;
        public readonly PanGestureRecognizer pan = new();
        public readonly ScaleGestureRecognizer scale = new();
        public readonly RotateGestureRecognizer rotate = new();
        public readonly SwipeGestureRecognizer swipe = new() { DirectionThreshold = 1 };
        public readonly List<string> events = new();

        /// <summary>
        /// With `together`, pan, scale and rotate may run in any combination, which takes three
        /// pairs. The swipe is in none of them.
        /// </summary>
        public Rig(bool together = true)
        {
            kit = w.e.CreateObject("Gestures").AddComponent<GestureKit>();
            foreach (var (g, n) in new (GestureRecognizer, string)[] { (pan, "pan"), (scale, "scale"), (rotate, "rotate"), (swipe, "swipe") })
            {
                g.StateUpdated += r => events.Add(n + ":" + r.State);
                kit.AddGesture(g);
            }
            if (together)
            {
                pan.AllowSimultaneousExecution(scale);
                pan.AllowSimultaneousExecution(rotate);
                scale.AllowSimultaneousExecution(rotate);
            }
            w.Frames();
        }

        /// <summary>
        /// The colon belongs to the prefix, so a name matches only as a whole.
        /// </summary>
        public IEnumerable<string> Of(string name) => events.Where(e => e.StartsWith(name + ":"));
    }

    [Fact]
    public void A_drag_pans_through_began_executing_ended_with_the_finger_movement()
    {
        var r = new Rig();
        float moved = 0;
        // Summed only while executing, yet the total must be the full 60 px of the drag: the
        // movement that made the pan begin may not get lost.
        r.pan.StateUpdated += g => { if (g.State == GestureRecognizerState.Executing) moved += g.DeltaX; };
        r.w.Drag(new Vector2(100, 300), new Vector2(160, 300), 6);

        // `Distinct` folds the repeated Executing entries into one and keeps the order of first
        // appearance, so the array shows the sequence of states.
        var states = r.Of("pan").Distinct().ToArray();
        Assert.Equal(new[] { "pan:Began", "pan:Executing", "pan:Ended" }, states);
        Assert.Equal(60f, moved, 3);
        Assert.Equal(GestureRecognizerState.Possible, r.pan.State);
        Assert.Empty(r.Of("scale"));
    }

    [Fact]
    public void Ctrl_drag_outwards_pinches_apart_and_a_circle_turns()
    {
        var r = new Rig();
        float product = 1, turned = 0;
        // Multipliers are relative to the frame before, so they are multiplied and not added up.
        r.scale.StateUpdated += g => { if (g.State == GestureRecognizerState.Executing) product *= r.scale.ScaleMultiplier; };
        r.rotate.StateUpdated += g => { if (g.State == GestureRecognizerState.Executing) turned += r.rotate.RotationRadiansDelta; };
        // Press at (200, 400): the mirrored finger starts at (360, 400); distance 160.
        r.w.Drag(new Vector2(200, 400), new Vector2(120, 400), 8, ctrl: true);
        // Final distance 320: the multipliers compound to the whole change, 2, the first step included.
        Assert.Equal(2f, product, 3);
        Assert.Contains("scale:Ended", r.events);

        // A quarter turn: the second finger mirrors the first about a point 80 px right of the press,
        // so circling at radius 80 about that point turns the finger line by the same angle.
        var centre = new Vector2(280, 400);
        // Pressed at (200, 400), which puts the mirrored finger at (360, 400) and the point
        // between them at `centre`.
        r.w.Pointer(centre + new Vector2(-80, 0), true, ctrl: true);
        for (int i = 1; i <= 10; i++)
        {
            // Runs from π to 3π/2 in ten steps of 9 degrees. The last one is at `centre` + (0,
            // -80), exactly where the finger is then lifted, so the release adds no angle.
            float a = MathF.PI + i * (MathF.PI / 2) / 10;
            r.w.Pointer(centre + 80 * new Vector2(MathF.Cos(a), MathF.Sin(a)), true, ctrl: true);
        }
        r.w.Pointer(centre + new Vector2(0, -80), false, ctrl: true);
        Assert.Equal(MathF.PI / 2, turned, 3);
    }

    [Fact]
    public void A_quick_flick_ends_a_swipe_once_and_a_slow_drag_does_not()
    {
        var r = new Rig();
        // 50 px per frame at 30 frames a second is 1500 px/s along X, comfortably above the 1000
        // checked below.
        r.w.Drag(new Vector2(100, 300), new Vector2(300, 320), 4);
        Assert.Single(r.Of("swipe"));
        Assert.Equal(300f, r.swipe.FocusX, 3);
        Assert.Equal(100f, r.swipe.StartFocusX, 3);
        Assert.True(r.swipe.VelocityX > 1000);

        r.events.Clear();
        // 50 px over 60 frames is under 1 px a frame, about 25 px/s: the same kind of path, but
        // far too slow for a swipe.
        r.w.Drag(new Vector2(100, 300), new Vector2(150, 300), 60);
        Assert.Empty(r.Of("swipe"));
    }

    [Fact]
    public void Gestures_not_allowed_together_wait_for_each_other()
    {
        var r = new Rig(together: false);
        // Moves 20 px with one finger first, so that the pan is already active when the second
        // finger comes down.
        r.w.Pointer(new Vector2(100, 100), true);
        r.w.Pointer(new Vector2(120, 100), true);
        Assert.True(r.pan.IsActive);
        // Ctrl now adds a second finger: the pinch may not begin while the pan runs alone.
        for (int i = 1; i <= 5; i++) r.w.Pointer(new Vector2(120 - 10 * i, 100), true, ctrl: true);
        Assert.DoesNotContain("scale:Began", r.events);
        r.w.Pointer(new Vector2(70, 100), false, ctrl: true);
    }

    /// <summary>
    /// `captured` means that the object keeps the press. A plain button captures and a plain image
    /// doesn't, while the two name prefixes override that in either direction.
    /// </summary>
    [Theory]
    // Buttons keep their presses unless the rule says otherwise; names decide first.
    [InlineData("Plain", false, false)]
    [InlineData("Plain", true, true)]
    [InlineData("PassThroughButton", true, false)]
    [InlineData("NoPassArea", false, true)]
    public void The_capture_rule_decides_which_presses_reach_the_gestures(string name, bool isButton, bool captured)
    {
        var r = new Rig();
        r.kit.CaptureGestureHandler = o => MoverRotarEscalar.CaptureGestureHandler(o);
        var canvas = r.w.Canvas();
        var go = r.w.e.CreateUIObject(name, canvas.transform);
        ((RectTransform)go.transform).Place(new Vector2(0, 0), new Vector2(400, 400), Vector2.Zero, Vector2.Zero);
        go.AddComponent<Image>();
        if (isButton) go.AddComponent<Button>();
        r.w.Frames();
        // Starts at (50, 50), inside the 400 × 400 object placed at the screen's corner, so the
        // press hits it.
        r.w.Drag(new Vector2(50, 50), new Vector2(150, 50), 5);
        Assert.Equal(!captured, r.events.Contains("pan:Began"));
    }

    [Fact]
    public void The_capture_rule_answers_by_name_prefix_only()
    {
        // Three answers are possible: false lets the press through, true keeps it, and null leaves
        // the decision to the caller. A prefix further along in the name, as in "XNoPass", counts
        // as no answer.
        var w = new FaceTestWorld();
        Assert.False(MoverRotarEscalar.CaptureGestureHandler(w.e.CreateObject("PassThroughX")));
        Assert.True(MoverRotarEscalar.CaptureGestureHandler(w.e.CreateObject("NoPassX")));
        Assert.Null(MoverRotarEscalar.CaptureGestureHandler(w.e.CreateObject("XNoPass")));
        Assert.Null(MoverRotarEscalar.CaptureGestureHandler(null));
    }
}

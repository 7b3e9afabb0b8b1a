/*
 * Exercises the way from blend shape coefficients to a visible reaction in three stages: a
 * counting rule, an executor that calls an operation by name, and detectors that show an object on
 * a face. The rule is fed plain numbers, while the other two run inside a GameEngine. For the
 * detectors, Face() builds the session, face manager and face, and Feed() then applies one
 * coefficient and advances one frame. Engine time moves only through e.Frame, so delays and
 * reaction lengths are counted in steps of 1/30 second.
 */
using System.Numerics;
using FrostMasks.App.filters.accessories;
using FrostMasks.App.filters.detectors;
using FrostMasks.App.filters.tracking;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Logging;
using FrostMasks.Platform.FaceTracking;

namespace FrostMasks.App.Tests.Filters;

/// <summary>
/// The rule's rows use scaled values such as 60, while Feed takes raw coefficients such as 0.6.
/// </summary>
public class ExpressionTests
{
    [Theory]
    // low, high, count, scaled values fed in order → indices of the values on which the action is due
    [InlineData(50f, 100f, 3, new[] { 60f, 70f, 80f, 90f, 95f }, new[] { 2 })]                 // fires once while held
    [InlineData(50f, 100f, 3, new[] { 60f, 70f, 10f, 60f, 70f, 80f }, new[] { 5 })]            // a break restarts the count
    [InlineData(50f, 100f, 2, new[] { 60f, 70f, 10f, 60f, 70f }, new[] { 1, 4 })]              // leaving re-arms it
    [InlineData(50f, 100f, 0, new[] { 50f, 100f, 100.5f, 49.9f }, new[] { 0 })]               // bounds are inclusive; 0 counts as 1
    [InlineData(0f, 20f, 1, new[] { float.NaN, 5f }, new[] { 1 })]                              // a missing value is no detection
    public void A_range_fires_after_its_count_in_a_row_and_again_only_after_leaving(float low, float high, int count, float[] values, int[] firesAt)
    {
        // In the first row the values 60, 70 and 80 are the three in a row that the rule needs, so
        // it fires at index 2. 90 and 95 are still in range, and the range was not left, so they
        // stay silent.
        var rule = new ExpressionRule(new BlendShapeRange(BlendShapeLocationEnum.jawOpen, low, high, count, new ActionExecutor("StartReaction")));
        // The query is lazy: Observe runs only while the assertion enumerates it, one value at a
        // time and in order. Enumerating it again would feed the same rule with its count already
        // advanced.
        var fired = values.Select((v, i) => (fires: rule.Observe(v), i)).Where(x => x.fires).Select(x => x.i);
        Assert.Equal(firesAt, fired);
    }

    /// <summary>
    /// The test data names Poke as a string, so renaming the method breaks the rows without a
    /// compile error.
    /// </summary>
    private sealed class Probe : Component
    {
        public int calls;
        public void Poke() => calls++;
    }

    [Theory]
    [InlineData("Poke", 0f, 0, 1, true)]
    [InlineData("Poke", 0.5f, 0, 0, true)]
    [InlineData("Poke", 0.5f, 20, 1, true)]
    [InlineData("NoSuchOperation", 0f, 0, 0, false)]
    [InlineData("", 0f, 0, 0, false)]
    public void An_action_runs_the_named_operation_after_its_delay(string method, float delay, int framesAfter, int expectedCalls, bool found)
    {
        var e = new GameEngine();
        var log = new MemoryLogSink();
        e.LogHub.Attach(log);
        var probe = e.CreateObject("p").AddComponent<Probe>();
        e.Frame(1 / 30.0);
        // The result says whether the operation was found, not whether it has run: with a delay of
        // 0.5 it is true while calls is still 0. Twenty frames of 1/30 second make about 0.67
        // second, which is past that delay.
        Assert.Equal(found, new ActionExecutor(method, delay).Execute(probe));
        for (int i = 0; i < framesAfter; i++) e.Frame(1 / 30.0);
        Assert.Equal(expectedCalls, probe.calls);
        Assert.Equal(!found, log.Contains("has no operation named"));
    }

    /// <summary>
    /// The tracker is registered before the session and manager are created, so it is there
    /// whenever they ask for it. The face is made by hand and not by the manager, which lets Feed
    /// drive it directly.
    /// </summary>
    private static (GameEngine e, ARSession session, ARFace face, FakeFaceTracker tracker) Face()
    {
        var e = new GameEngine();
        var tracker = new FakeFaceTracker();
        e.Services.Register<FrostMasks.Platform.Ports.IFaceTracker>(tracker);
        var session = e.CreateObject("Session").AddComponent<ARSession>();
        var holder = e.CreateObject("FM");
        holder.tag = "FaceManager";
        var manager = holder.AddComponent<ARFaceManager>();
        manager.session = session;
        var face = e.CreateObject("Face").AddComponent<ARFace>();
        e.Frame(1 / 30.0);
        return (e, session, face, tracker);
    }

    /// <summary>
    /// Applies the data straight to the face, without going through the tracker. The dictionary
    /// holds just the given shape, so other coefficients are absent, not zero. One call is one
    /// update and one frame.
    /// </summary>
    private static void Feed(GameEngine e, ARFace face, BlendShapeLocationEnum shape, float value, FaceTrackingState state = FaceTrackingState.Tracking)
    {
        var shapes = new Dictionary<BlendShapeLocationEnum, float> { [shape] = value };
        face.Apply(FaceTrackRecording.Face(1, state, new FacePose(new Vector3(0, 0, -0.5f), Quaternion.Identity), shapes), null, true, true);
        e.Frame(1 / 30.0);
    }

    [Fact]
    public void Enabling_and_disabling_a_detector_leaves_exactly_one_subscription_or_none()
    {
        var (e, session, face, _) = Face();
        var d = face.gameObject.AddComponent<ARSmileDetectionManager>();
        for (int i = 0; i < 3; i++)
        {
            // The first round checks the state after AddComponent, and later rounds check the
            // state after enabling again. A handler left behind by disabling would show as a count
            // of 1 where 0 is expected, or as 2 in the next round.
            Assert.Equal(1, face.updatedListenerCount);
            Assert.Equal(1, session.stateChangedListenerCount);
            d.enabled = false;
            Assert.Equal(0, face.updatedListenerCount);
            Assert.Equal(0, session.stateChangedListenerCount);
            d.enabled = true;
        }
        // With this scale a coefficient of 0.8 reads as 80, the unit in which a rule's bounds are
        // written.
        Assert.Equal(100f, d.coefficientScale);
    }

    /// <summary>
    /// Rows hold factories, not instances, so each case attaches a new component to its own engine.
    /// The number is a raw coefficient strong enough for that detector to react.
    /// </summary>
    public static TheoryData<Func<ARExpressionDetector>, BlendShapeLocationEnum, float> Expressions => new()
    {
        { () => new ARSmileDetectionManager(), BlendShapeLocationEnum.mouthSmile_L, 0.8f },
        { () => new ARKissDetectionManager(), BlendShapeLocationEnum.mouthPucker, 0.7f },
        { () => new ARSadDetectionManager(), BlendShapeLocationEnum.mouthFrown_R, 0.7f },
        { () => new ARBrowUpDetectionManager(), BlendShapeLocationEnum.browInnerUp, 0.6f },
        { () => new ARBrowDownDetectionManager(), BlendShapeLocationEnum.browDown_L, 0.7f },
        { () => new AREyesDetectionManager(), BlendShapeLocationEnum.eyeBlink_R, 0.9f },
        { () => new ARJawOpenDiscoverChar(), BlendShapeLocationEnum.jawOpen, 0.6f },
    };

    [Theory]
    [MemberData(nameof(Expressions))]
    public void Holding_the_expression_shows_the_object_and_the_reaction_hides_it_again(Func<ARExpressionDetector> make, BlendShapeLocationEnum shape, float value)
    {
        var (e, _, face, _) = Face();
        var reaction = e.CreateObject("Reaction", face.transform);
        reaction.SetActive(false);
        var d = face.gameObject.AddComponent(make());
        d.filterObj = reaction;
        // A neutral face, and an untracked face making the expression, show nothing.
        for (int i = 0; i < 8; i++) Feed(e, face, shape, 0.05f);
        for (int i = 0; i < 8; i++) Feed(e, face, shape, value, FaceTrackingState.Limited);
        Assert.False(reaction.activeSelf);

        // Only the tracking state differs from the loop before, so the reaction now appearing
        // shows that the state, and not the value, held it back.
        for (int i = 0; i < 8; i++) Feed(e, face, shape, value);
        Assert.True(reaction.activeSelf);
        Assert.True(d.AnimationStarted);
        // 150 frames are 5 seconds, enough for the reaction to end by itself. The neutral value
        // keeps the detector from starting it again meanwhile.
        for (int i = 0; i < 5 * 30; i++) Feed(e, face, shape, 0.05f);
        Assert.False(reaction.activeSelf);
        Assert.False(d.AnimationStarted);
    }

    [Fact]
    public void The_kiss_reaction_logs_its_steps()
    {
        var (e, _, face, _) = Face();
        var log = new MemoryLogSink();
        e.LogHub.Attach(log);
        var reaction = e.CreateObject("Hearts", face.transform);
        var d = face.gameObject.AddComponent<ARKissDetectionManager>();
        d.filterObj = reaction;
        for (int i = 0; i < 6; i++) Feed(e, face, BlendShapeLocationEnum.mouthPucker, 0.8f);
        for (int i = 0; i < 150; i++) Feed(e, face, BlendShapeLocationEnum.mouthPucker, 0f);
        // The filter is case-sensitive and also matches "DaBesos", so it keeps both kinds of step.
        // Comparing the whole sequence fails on an extra, missing or reordered line.
        Assert.Equal(new[] { "Besos wait Start", "Besos wait Start", "DaBesos OFF" }, log.Lines.Where(l => l.Contains("Besos")));
    }

    [Fact]
    public void The_open_jaw_detector_shows_while_open_and_hides_when_shut()
    {
        var (e, _, face, _) = Face();
        var obj = e.CreateObject("Glow", face.transform);
        obj.SetActive(false);
        face.gameObject.AddComponent<ARJawOpenDetectionManager>().filterObj = obj;
        for (int i = 0; i < 3; i++) Feed(e, face, BlendShapeLocationEnum.jawOpen, 0.6f);
        Assert.True(obj.activeSelf);
        // Hiding is expected within three frames, 0.1 second, of the jaw shutting, where the
        // reactions above are given 150 frames.
        for (int i = 0; i < 3; i++) Feed(e, face, BlendShapeLocationEnum.jawOpen, 0.1f);
        Assert.False(obj.activeSelf);
    }
}

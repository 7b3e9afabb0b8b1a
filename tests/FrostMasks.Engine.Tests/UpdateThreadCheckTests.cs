using FrostMasks.Engine.Core;

namespace FrostMasks.Engine.Tests;

public class UpdateThreadCheckTests
{
    private readonly EngineFixture f = new();

    private static Exception? OnWorker(Action a)
    {
        Exception? caught = null;
        var t = new Thread(() => { try { a(); } catch (Exception e) { caught = e; } });
        t.Start();
        t.Join();
        return caught;
    }

    private sealed class Idle : Component { }

    public static TheoryData<string, Action<GameEngine, GameObject>> Touches => new()
    {
        { "CreateObject", (e, _) => e.CreateObject("late") },
        { "AddComponent", (_, go) => go.AddComponent<Idle>() },
        { "SetActive", (_, go) => go.SetActive(false) },
        { "transform.position", (_, go) => go.transform.position = System.Numerics.Vector3.One },
        { "transform.SetParent", (_, go) => go.transform.SetParent(null) },
        { "Destroy", (e, go) => e.Destroy(go) },
        { "LoadScene", (e, _) => e.Scenes.LoadScene("menu") },
    };

#if DEBUG
    [Theory]
    [MemberData(nameof(Touches))]
    public void Debug_builds_refuse_engine_objects_touched_from_a_worker(string what, Action<GameEngine, GameObject> touch)
    {
        f.Engine.Scenes.Register("menu", _ => { });
        var go = f.Engine.CreateObject("obj", f.Object("stage").transform);
        f.Frames(1);

        var e = OnWorker(() => touch(f.Engine, go));

        var refused = Assert.IsType<InvalidOperationException>(e);
        Assert.Contains(what, refused.Message);
        Assert.Contains("engine.Dispatcher.Post", refused.Message);
    }
#endif

    [Theory]
    [MemberData(nameof(Touches))]
    public void The_same_touches_posted_through_the_dispatcher_run_on_the_update_thread(string what, Action<GameEngine, GameObject> touch)
    {
        f.Engine.Scenes.Register("menu", _ => { });
        var go = f.Engine.CreateObject("obj", f.Object("stage").transform);
        f.Frames(1);
        bool ran = false;

        Assert.Null(OnWorker(() => f.Engine.Dispatcher.Post(() => { touch(f.Engine, go); ran = true; })));
        f.Frames(1);

        Assert.True(ran, what + " did not run");
        Assert.DoesNotContain(f.Log.Lines, l => l.Contains("posted action failed"));
    }

    [Fact]
    public void The_update_thread_is_the_one_that_runs_the_frames()
    {
        var go = f.Object();
        Assert.Null(OnWorker(() => { f.Engine.Frame(EngineFixture.Dt); go.SetActive(false); }));
        Assert.False(go.activeSelf);
    }
}

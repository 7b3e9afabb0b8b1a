/*
 * Tests of routines, the iterator methods that components start and the engine resumes frame by
 * frame. A routine runs to its first yield inside StartCoroutine, and what it yields decides when
 * it goes on: the next frame, a delay, a condition, the end of the frame, a task or another
 * routine. Tests step the fake clock in frames of 0.125 s and read the journal or the returned
 * handle. The remaining tests cover how routines end: by stopping, failure, deactivation or
 * destruction of their owner.
 */
using System.Collections;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Routines;

namespace FrostMasks.Engine.Tests;

public class RoutineTests
{
    private readonly EngineFixture f = new();
    private readonly RoutineOwner owner;

    /// <summary>
    /// Removing the render hook keeps "render" out of the journal. The frame run here means that
    /// test bodies begin at frame count 1, which the expected texts rely on.
    /// </summary>
    public RoutineTests()
    {
        owner = f.Object("owner").AddComponent<RoutineOwner>();
        f.Engine.RenderHook = null;
        f.Frames(1);
    }

    /// <summary>
    /// Logs the frame number before and after a single wait, so one routine serves for whatever
    /// kind of wait is passed in.
    /// </summary>
    private IEnumerator Mark(string what, object? wait)
    {
        f.Journal.Add($"{what} begins {f.Frame}");
        yield return wait;
        f.Journal.Add($"{what} resumes {f.Frame}");
    }

    [Fact]
    public void Next_frame_means_the_next_frame_for_routines_started_outside_a_frame_and_inside_Update()
    {
        owner.StartCoroutine(Mark("outside", null));
        var starter = f.Object("starter").AddComponent(new StartsInUpdate { body = () => Mark("update", null) });
        f.Frames(3);
        // The routine begun in the Update of frame 2 must not resume in that frame's own routine
        // phase, which comes after Update. It has to wait for frame 3.
        Assert.Equal(new[] { "outside begins 1", "update begins 2", "outside resumes 2", "update resumes 3" }, f.Journal);
        Assert.True(starter.started);
    }

    private sealed class StartsInUpdate : Component
    {
        public Func<IEnumerator> body = null!;
        public bool started;
        public override void Update()
        {
            // Update is called every frame, so without this flag a new routine would start each
            // time.
            if (started) return;
            started = true;
            StartCoroutine(body());
        }
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once()
    {
        var r = owner.StartCoroutine(Mark("now", WaitForEndOfFrame.Instance));
        Assert.Equal(new[] { "now begins 1" }, f.Journal);
        Assert.False(r.IsDone);
    }

    /// <summary>
    /// Frames needed are seconds / (0.125 × timeScale), rounded up: 1 / 0.0625 = 16 in the second
    /// row. For 0.3 s, two frames reach 0.25 and the third, at 0.375, is the first past it.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.0f, 8)]   // 8 frames of 0.125 s
    [InlineData(1.0f, 0.5f, 16)]  // half speed: twice the frames
    [InlineData(0.25f, 2.0f, 1)]
    [InlineData(0.3f, 1.0f, 3)]   // resumes on the first frame at or past the time
    public void WaitForSeconds_counts_scaled_time(float seconds, float timeScale, int frames)
    {
        f.Engine.Time.timeScale = timeScale;
        var r = owner.StartCoroutine(Mark("wait", new WaitForSeconds(seconds)));
        // Checking one frame early as well proves that the wait ends on exactly the expected frame
        // and not before.
        f.Frames(frames - 1);
        Assert.False(r.IsDone);
        f.Frames(1);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void WaitForSeconds_with_time_stopped_never_ends_but_the_realtime_wait_does()
    {
        f.Engine.Time.timeScale = 0;
        var scaled = owner.StartCoroutine(Mark("scaled", new WaitForSeconds(0.5f)));
        var real = owner.StartCoroutine(Mark("real", new WaitForSecondsRealtime(0.5f)));
        // Ten frames are 1.25 s of unscaled frame time, well past 0.5 s, though the test itself
        // takes almost no wall-clock time.
        f.Frames(10);
        Assert.False(scaled.IsDone);
        Assert.True(real.IsDone);
    }

    [Fact]
    public void WaitForEndOfFrame_resumes_after_the_render_hook_of_the_same_frame()
    {
        // Puts back a render entry, which the constructor had removed, to have something to
        // compare the resume with.
        f.Engine.RenderHook = _ => f.Journal.Add("render");
        owner.StartCoroutine(Mark("eof", WaitForEndOfFrame.Instance));
        f.Frames(1);
        Assert.Equal(new[] { "eof begins 1", "render", "eof resumes 2" }, f.Journal);
    }

    [Fact]
    public void WaitUntil_resumes_on_the_first_frame_the_condition_holds()
    {
        bool flag = false;
        var r = owner.StartCoroutine(Mark("until", new WaitUntil(() => flag)));
        // Frames 2 to 6 pass with the condition false. It is set before frame 7, and that is the
        // frame in which the routine resumes.
        f.Frames(5);
        Assert.False(r.IsDone);
        flag = true;
        f.Frames(1);
        Assert.True(r.IsDone);
        Assert.Equal("until resumes 7", f.Journal.Last());
    }

    [Fact]
    public void A_throwing_condition_ends_the_routine_with_a_log_line()
    {
        var r = owner.StartCoroutine(Mark("bad", new WaitUntil(() => throw new InvalidOperationException("no"))));
        f.Frames(1);
        Assert.True(r.IsDone);
        // The log line names the component type and its object, which helps to trace a failing
        // condition to its owner.
        Assert.True(f.Log.Contains("Routine of RoutineOwner on owner failed"));
    }

    private IEnumerator Outer()
    {
        f.Journal.Add("outer before");
        // Yields the iterator itself, without StartCoroutine. It runs as part of this routine, so
        // "inner 1" is logged in the same frame as "outer before".
        yield return Inner();
        f.Journal.Add($"outer after {f.Frame}");
    }

    private IEnumerator Inner()
    {
        f.Journal.Add($"inner {f.Frame}");
        yield return null;
        f.Journal.Add($"inner again {f.Frame}");
    }

    [Fact]
    public void A_nested_routine_runs_inside_and_its_parent_continues_in_the_frame_it_ends()
    {
        owner.StartCoroutine(Outer());
        f.Frames(2);
        Assert.Equal(new[] { "outer before", "inner 1", "inner again 2", "outer after 2" }, f.Journal);
    }

    [Fact]
    public void Yielding_a_routine_handle_waits_until_that_routine_is_done()
    {
        // 0.5 s is four frames, so the child goes from frame 1 to frame 5. The parent must resume
        // in frame 5 too, with no extra frame of delay.
        var child = owner.StartCoroutine(Mark("child", new WaitForSeconds(0.5f)));
        var parent = owner.StartCoroutine(Mark("parent", child));
        f.Frames(3);
        Assert.False(parent.IsDone);
        f.Frames(1);
        Assert.True(child.IsDone);
        Assert.True(parent.IsDone);
        Assert.Equal(new[] { "child begins 1", "parent begins 1", "child resumes 5", "parent resumes 5" }, f.Journal);
    }

    [Fact]
    public void A_parent_waiting_for_a_stopped_routine_goes_on()
    {
        // This condition never holds, so stopping the child is the one way for the parent's wait
        // to end.
        var child = owner.StartCoroutine(Mark("child", new WaitUntil(() => false)));
        var parent = owner.StartCoroutine(Mark("parent", child));
        owner.StopCoroutine(child);
        f.Frames(1);
        Assert.True(child.WasStopped);
        Assert.True(parent.IsDone);
    }

    [Fact]
    public void WaitForTask_resumes_on_the_main_thread_after_the_task_ends_on_another_thread()
    {
        // The option keeps continuations from running inline on the thread that calls
        // SetException, so a resume there could not come from the task's completion itself.
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        int resumedOn = -1;
        IEnumerator Body()
        {
            yield return new WaitForTask(tcs.Task);
            // Reached although the task faulted: the wait ends with the task and does not throw
            // its exception into the routine. Otherwise the id would stay -1.
            resumedOn = Environment.CurrentManagedThreadId;
        }
        var r = owner.StartCoroutine(Body());
        f.Frames(3);
        Assert.False(r.IsDone);
        var worker = new Thread(() => tcs.SetException(new IOException("network down")));
        worker.Start();
        // Joining makes sure the task has ended before the next frame looks at it, so one frame is
        // enough.
        worker.Join();
        f.Frames(1);
        Assert.True(r.IsDone);
        Assert.Equal(Environment.CurrentManagedThreadId, resumedOn);
    }

    [Fact]
    public void StopCoroutine_stops_one_routine_and_leaves_the_others()
    {
        int a = 0, b = 0;
        IEnumerator Count(Action step) { while (true) { step(); yield return null; } }
        var ra = owner.StartCoroutine(Count(() => a++));
        var rb = owner.StartCoroutine(Count(() => b++));
        f.Frames(2);
        owner.StopCoroutine(ra);
        f.Frames(3);
        // One step ran inside StartCoroutine and two more in the frames before the stop, making 3.
        // The other routine adds three further frames and reaches 6.
        Assert.Equal(3, a);
        Assert.Equal(6, b);
        Assert.True(ra.IsDone && ra.WasStopped);
        Assert.False(rb.IsDone);
        // Passing null must be accepted without an exception, so callers need no check of their
        // own.
        owner.StopCoroutine(null);
    }

    public static TheoryData<string> Endings => new() { "destroy object", "destroy component", "deactivate", "stop all" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Routines_end_with_their_component(string how)
    {
        int ticks = 0;
        // Both routines raise the same counter, so its growth per frame shows how many of them are
        // still running.
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        var other = f.Object("other").AddComponent<RoutineOwner>();
        var r = owner.StartCoroutine(Tick());
        var survivor = other.StartCoroutine(Tick());
        f.Frames(1);
        switch (how)
        {
            case "destroy object": f.Engine.Destroy(owner.gameObject); break;
            case "destroy component": f.Engine.Destroy(owner); break;
            case "deactivate": owner.gameObject.SetActive(false); break;
            case "stop all": owner.StopAllCoroutines(); break;
        }
        // Destroy takes effect during a frame, so this one lets it finish before the count is
        // taken. From then on a single routine may tick.
        f.Frames(1);
        var after = ticks;
        f.Frames(3);
        Assert.True(r.IsDone);
        Assert.Equal(after + 3, ticks); // only the other component's routine still ticks
        Assert.False(survivor.IsDone);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        owner.gameObject.SetActive(false);
        bool ran = false;
        IEnumerator Body() { ran = true; yield break; }
        var r = owner.StartCoroutine(Body());
        // The refused start still hands back a handle, already done, so code that waits on it is
        // not held up.
        Assert.True(r.IsDone);
        Assert.False(ran);
        Assert.True(f.Log.Contains("Routine not started"));
    }

    [Fact]
    public void Invoke_calls_the_action_after_the_delay()
    {
        int calls = 0;
        owner.Invoke(() => calls++, 0.5f);
        // Three frames make 0.375 s, less than the delay. The fourth reaches 0.5 s and the action
        // runs once.
        f.Frames(3);
        Assert.Equal(0, calls);
        f.Frames(1);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ends()
    {
        // The yield puts the throw in a resumed step, so the failure arises inside a frame and not
        // in the StartCoroutine call.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("bad step"); }
        var r = owner.StartCoroutine(Bad());
        f.Frames(2);
        Assert.True(r.IsDone);
        Assert.True(f.Log.Contains("bad step"));
    }
}

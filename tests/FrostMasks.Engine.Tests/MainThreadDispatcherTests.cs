/*
 * Tests of the dispatcher that carries work from other threads to the thread running the frames.
 * Actions are queued with Post, Run or WhenDone and carried out at the beginning of a later
 * Engine.Frame call, ahead of Update. The tests watch the order through the journal and the
 * executing thread through its managed id. Boot binds the dispatcher to the calling thread, which
 * lets Run tell whether it may execute at once.
 */
namespace FrostMasks.Engine.Tests;

public class MainThreadDispatcherTests
{
    private readonly EngineFixture f = new();

    /// <summary>A real second thread; a waited-on task may run inline on the caller.</summary>
    private static void OnOtherThread(Action a)
    {
        var t = new Thread(() => a());
        t.Start();
        t.Join();
    }

    private sealed class UpdateNoter : Core.Component
    {
        public List<string> journal = null!;
        public override void Update() => journal.Add("Update");
    }

    [Fact]
    public void Actions_posted_from_another_thread_run_on_the_main_thread_before_Update()
    {
        f.Engine.Boot("none"); // binds the dispatcher to this thread; the unknown screen is only logged
        f.Object().AddComponent(new UpdateNoter { journal = f.Journal });
        f.Engine.RenderHook = null;
        // -1 stands for "not run yet", as managed thread ids are positive.
        int ranOn = -1;
        OnOtherThread(() => f.Engine.Dispatcher.Post(() => { ranOn = Environment.CurrentManagedThreadId; f.Journal.Add("posted"); }));
        Assert.Empty(f.Journal);

        f.Frames(1);
        Assert.Equal(new[] { "posted", "Update" }, f.Journal);
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    [Fact]
    public void Many_threads_posting_at_once_lose_nothing_and_keep_each_thread_in_order()
    {
        // A plain list is enough here: the worker threads only post, and the actions that add to
        // it run one after another inside the frame.
        var seen = new List<(int thread, int n)>();
        Parallel.For(0, 8, t =>
        {
            // A for loop has a single n that its closures share, so without the copy the queued
            // actions would see its later values, up to 500. Eight threads posting 500 each give
            // the 4000 expected below.
            for (int n = 0; n < 500; n++) { int tt = t, nn = n; f.Engine.Dispatcher.Post(() => seen.Add((tt, nn))); }
        });
        f.Frames(1);
        Assert.Equal(4000, seen.Count);
        foreach (var g in seen.GroupBy(s => s.thread))
            Assert.Equal(Enumerable.Range(0, 500), g.Select(s => s.n));
    }

    [Fact]
    public void An_action_posted_by_an_action_waits_for_the_next_frame_and_a_failure_is_logged()
    {
        f.Engine.Dispatcher.Post(() =>
        {
            f.Journal.Add("first");
            f.Engine.Dispatcher.Post(() => f.Journal.Add("second"));
            // The throw comes after the inner Post, so the test also shows that a failing action
            // does not lose what it queued. "second" still runs one frame later.
            throw new InvalidOperationException("callback broke");
        });
        f.Engine.RenderHook = null;
        f.Frames(1);
        Assert.Equal(new[] { "first" }, f.Journal);
        Assert.True(f.Log.Contains("posted action failed"));
        f.Frames(1);
        Assert.Equal(new[] { "first", "second" }, f.Journal);
    }

    [Fact]
    public void Run_executes_at_once_on_the_main_thread_and_queues_elsewhere()
    {
        f.Engine.Boot("none");
        bool now = false, later = false;
        f.Engine.Dispatcher.Run(() => now = true);
        OnOtherThread(() => f.Engine.Dispatcher.Run(() => later = true));
        Assert.True(now);
        // Checked before the frame: the other thread has finished by now, so a false value means
        // the action was queued and not run there.
        Assert.False(later);
        f.Frames(1);
        Assert.True(later);
    }

    public static TheoryData<string, Func<Task<int>>> Endings => new()
    {
        { "done", () => Task.Run(() => 7) },
        { "faulted", () => Task.Run(int () => throw new IOException("disk gone")) },
        { "cancelled", () => Task.FromCanceled<int>(new CancellationToken(true)) },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void WhenDone_hands_every_ending_of_a_worker_task_to_the_update_thread_before_Update(string ending, Func<Task<int>> work)
    {
        f.Engine.RenderHook = null;
        // This frame runs before the noter exists, so the journal is still empty when the task's
        // ending is awaited.
        f.Frames(1);
        f.Object().AddComponent(new UpdateNoter { journal = f.Journal });
        var task = work();
        int ranOn = -1;
        f.Engine.Dispatcher.WhenDone(task, t => { ranOn = Environment.CurrentManagedThreadId; f.Journal.Add(t.Status.ToString()); });
        // Wait throws AggregateException for a faulted or cancelled task. Those endings are wanted
        // here, so it is swallowed.
        try { task.Wait(TimeSpan.FromSeconds(10)); } catch (AggregateException) { }
        // The task can be finished a moment before its callback is queued, so the loop polls
        // Pending. After 30 seconds it gives up and the assertions below fail instead of hanging.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (f.Engine.Dispatcher.Pending == 0 && waited.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(5);

        f.Frames(1);

        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
        var expected = ending switch { "done" => "RanToCompletion", "faulted" => "Faulted", _ => "Canceled" };
        // The callback's entry must come first, ahead of the Update of the same frame.
        Assert.Equal(new[] { expected, "Update" }, f.Journal.Take(2));
    }
}

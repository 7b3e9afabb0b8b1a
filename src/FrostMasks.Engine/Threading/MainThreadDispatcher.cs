using System.Collections.Concurrent;
using System.Diagnostics;

namespace FrostMasks.Engine.Threading;

/// <summary>
/// The one way from a worker thread to the update thread: any thread may post an action; the frame
/// runs the queued actions before Update. SDK, web view, tracker, camera, recorder and worker-task
/// results all come through here; the host hands <see cref="Post"/> to every service that raises events.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> queue = new();
    private volatile int mainThreadId = Environment.CurrentManagedThreadId;
    private readonly Logging.ILog log;

    public MainThreadDispatcher(Logging.ILog log) => this.log = log;

    /// <summary>True on the thread that runs the frames (until the first frame, the one that made the engine).</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    internal void BindToCurrentThread() => mainThreadId = Environment.CurrentManagedThreadId;

    public void Post(Action action) => queue.Enqueue(action);

    /// <summary>Runs now when already on the main thread, otherwise queues.</summary>
    public void Run(Action action)
    {
        if (IsMainThread) action(); else queue.Enqueue(action);
    }

    /// <summary>Runs <paramref name="then"/> on the main thread once <paramref name="task"/> has finished, however it finished.</summary>
    public void WhenDone<T>(Task<T> task, Action<Task<T>> then) =>
        task.ContinueWith(t => Post(() => then(t)), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);

    /// <inheritdoc cref="WhenDone{T}(Task{T}, Action{Task{T}})"/>
    public void WhenDone(Task task, Action<Task> then) =>
        task.ContinueWith(t => Post(() => then(t)), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);

    public int Pending => queue.Count;

    /// <summary>
    /// Debug builds only: engine objects are not thread-safe, so a worker touching one races the frame
    /// and corrupts it silently. Fail at the call instead, naming what was touched.
    /// </summary>
    [Conditional("DEBUG")]
    public void CheckUpdateThread(string what, object? subject = null)
    {
        if (IsMainThread) return;
        var here = Thread.CurrentThread;
        throw new InvalidOperationException(
            $"{what} ({subject}) was used on thread {here.ManagedThreadId} ({here.Name ?? (here.IsThreadPoolThread ? "pool" : "unnamed")}), " +
            $"but engine objects belong to the update thread {mainThreadId}. Hand the work to engine.Dispatcher.Post.");
    }

    internal void Drain()
    {
        // Only what was queued before this frame runs now; actions posting actions wait a frame.
        var n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { log.Error("dispatcher: posted action failed: " + e); }
        }
    }
}

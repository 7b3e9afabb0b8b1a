using System.Collections.Concurrent;

namespace FrostMasks.Engine.Threading;

/// <summary>
/// Any thread may post an action; the frame runs the queued actions before Update, on the main thread.
/// SDK, tracker and recorder callbacks come through here.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> queue = new();
    private int mainThreadId = Environment.CurrentManagedThreadId;
    private readonly Logging.ILog log;

    public MainThreadDispatcher(Logging.ILog log) => this.log = log;

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    internal void BindToCurrentThread() => mainThreadId = Environment.CurrentManagedThreadId;

    public void Post(Action action) => queue.Enqueue(action);

    /// <summary>Runs now when already on the main thread, otherwise queues.</summary>
    public void Run(Action action)
    {
        if (IsMainThread) action(); else queue.Enqueue(action);
    }

    public int Pending => queue.Count;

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

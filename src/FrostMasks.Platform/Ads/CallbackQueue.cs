namespace FrostMasks.Platform.Ads;

/// <summary>Runs SDK callbacks one after another, in the order they were posted. By default they run on pool
/// threads, as real SDKs deliver them: off the caller's thread, never two at once for the same source. With a
/// dispatcher (the host's main-thread queue) each is handed to it instead, which keeps the order.
/// A failing callback is logged and does not stop the ones after it.</summary>
internal sealed class CallbackQueue(Action<string> log, Action<Action>? dispatcher = null)
{
    private readonly object gate = new();
    private Task tail = Task.CompletedTask;

    public void Post(Action callback)
    {
        if (dispatcher is not null)
        {
            dispatcher(() => Run(callback));
            return;
        }
        lock (gate)
            tail = tail.ContinueWith(_ => Run(callback), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private void Run(Action callback)
    {
        try { callback(); }
        catch (Exception e) { log("ad SDK: a callback failed: " + e); }
    }
}

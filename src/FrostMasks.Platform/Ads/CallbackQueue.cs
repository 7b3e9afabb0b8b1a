namespace FrostMasks.Platform.Ads;

/// <summary>Runs SDK callbacks one after another on pool threads, in the order they were posted,
/// as real SDKs deliver them: off the caller's thread, never two at once for the same source.
/// A failing callback is logged and does not stop the ones after it.</summary>
internal sealed class CallbackQueue(Action<string> log)
{
    private readonly object gate = new();
    private Task tail = Task.CompletedTask;

    public void Post(Action callback)
    {
        lock (gate)
        {
            tail = tail.ContinueWith(_ =>
            {
                try { callback(); }
                catch (Exception e) { log("ad SDK: a callback failed: " + e); }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }
}

namespace FrostMasks.Platform.Threading;

/// <summary>
/// How a service's events reach their listeners: through the host's dispatcher when one is given (the app
/// gives every service the engine's, so handlers run on the update thread, like an SDK's "raise events on
/// the main thread" option), otherwise on the thread that raised them. A listener that throws is logged,
/// never let loose on a worker thread.
/// </summary>
public sealed class EventDelivery
{
    private readonly Action<Action>? dispatcher;
    private readonly Action<string> log;

    public EventDelivery(Action<Action>? dispatcher, Action<string> log)
    {
        this.dispatcher = dispatcher;
        this.log = log;
    }

    /// <param name="raise">calls the listeners</param>
    /// <param name="failed">the log line's start when a listener throws; the exception's message follows</param>
    public void Raise(Action raise, string failed)
    {
        void Guarded()
        {
            try { raise(); }
            catch (Exception e) { try { log(failed + e.Message); } catch (Exception) { } }
        }
        if (dispatcher is null) Guarded();
        else dispatcher(Guarded);
    }
}

namespace FrostMasks.Platform.WebView;

/// <summary>
/// What a page may send the app through the script bridge: messages of a bounded size, at a bounded
/// rate (a bucket that refills every second). A page that sends more is cut off for the excess, with
/// one log line a second saying how much was dropped.
/// </summary>
internal sealed class BridgeMessageGate(Action<string> log, Func<long> nowMs)
{
    public const int MaxMessageChars = 16 * 1024;
    public const int MessagesPerSecond = 30;

    private readonly object gate = new();
    private double tokens = MessagesPerSecond;
    private long lastRefill = nowMs();
    private long lastReport = long.MinValue / 2;
    private int droppedSinceReport;

    public BridgeMessageGate(Action<string> log) : this(log, () => Environment.TickCount64) { }

    /// <summary>True when the message may go on to the app.</summary>
    public bool Admit(int length)
    {
        lock (gate)
        {
            long now = nowMs();
            tokens = Math.Min(MessagesPerSecond, tokens + (now - lastRefill) * MessagesPerSecond / 1000.0);
            lastRefill = now;
            string? why = length > MaxMessageChars ? $"longer than {MaxMessageChars} characters ({length})"
                : tokens < 1 ? $"more than {MessagesPerSecond} a second" : null;
            if (why == null)
            {
                tokens -= 1;
                return true;
            }
            droppedSinceReport++;
            if (now - lastReport >= 1000)
            {
                log($"dropped {droppedSinceReport} message(s) from the page: {why}");
                droppedSinceReport = 0;
                lastReport = now;
            }
            return false;
        }
    }
}

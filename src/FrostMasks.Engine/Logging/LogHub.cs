namespace FrostMasks.Engine.Logging;

/// <summary>Fans every line out to the attached sinks; safe to call from any thread.</summary>
public sealed class LogHub : ILog
{
    private readonly object gate = new();
    private readonly List<ILogSink> sinks = new();

    public void Attach(ILogSink sink) { lock (gate) sinks.Add(sink); }

    public void Detach(ILogSink sink) { lock (gate) sinks.Remove(sink); }

    public void Warning(string line) => Write("WARN " + line);

    public void Error(string line) => Write("ERROR " + line);

    public void Write(string line)
    {
        ILogSink[] copy;
        lock (gate) copy = sinks.ToArray();
        var stamped = $"{DateTime.Now:HH:mm:ss.fff} {line}";
        foreach (var sink in copy)
        {
            try { sink.Write(stamped, line); }
            catch { /* a failing sink must not take the app down */ }
        }
    }
}

using FrostMasks.Engine.Timing;

namespace FrostMasks.Engine.Logging;

/// <summary>Fans every line out to the attached sinks; safe to call from any thread.</summary>
/// <param name="clock">stamps each line with its local time; without one the stamped line is the line itself</param>
public sealed class LogHub(IUtcClock? clock = null) : ILog
{
    /// <summary>Longest line kept; the rest of a longer one (a whole reply body, say) is cut and counted.</summary>
    public const int MaxLineChars = 2048;

    private readonly object gate = new();
    private readonly List<ILogSink> sinks = new();

    public void Attach(ILogSink sink) { lock (gate) sinks.Add(sink); }

    public void Detach(ILogSink sink) { lock (gate) sinks.Remove(sink); }

    public void Warning(string line) => Write("WARN " + line);

    public void Error(string line) => Write("ERROR " + line);

    public void Debug(string line) => Write(LogDetail.DebugPrefix + line);

    private readonly List<(string value, string shownAs)> concealed = new();

    /// <summary>A value that must not reach the log (the device id): shown as <paramref name="shownAs"/> wherever it appears.</summary>
    public void Conceal(string value, string shownAs)
    {
        if (value.Length < 4) return;
        lock (gate) concealed.Add((value, shownAs));
    }

    public void Write(string line)
    {
        line = Clip(line);
        ILogSink[] copy;
        lock (gate)
        {
            copy = sinks.ToArray();
            foreach (var (value, shownAs) in concealed) line = line.Replace(value, shownAs, StringComparison.Ordinal);
        }
        var stamped = clock == null ? line : $"{clock.UtcNow.ToLocalTime():HH:mm:ss.fff} {line}";
        foreach (var sink in copy)
        {
            try { sink.Write(stamped, line); }
            catch { /* a failing sink must not take the app down */ }
        }
    }

    /// <summary>The line as it is when short enough, else its start and how much was cut.</summary>
    public static string Clip(string line)
    {
        line ??= "";
        if (line.Length <= MaxLineChars) return line;
        int keep = MaxLineChars - 48;
        // Never split a surrogate pair: a lone half would turn into a replacement character in the file.
        if (char.IsHighSurrogate(line[keep - 1])) keep--;
        return $"{line[..keep]} … [{line.Length - keep} more characters cut]";
    }
}

namespace FrostMasks.Engine.Logging;

/// <summary>Keeps raw lines in memory; tests read what components logged.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<string> lines = new();

    public IReadOnlyList<string> Lines { get { lock (lines) return lines.ToArray(); } }

    public void Write(string stamped, string raw) { lock (lines) lines.Add(raw); }

    public bool Contains(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));
}

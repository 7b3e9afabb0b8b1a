namespace FrostMasks.Platform.Recording;

/// <summary>The last few lines a child process wrote to its error output, to quote in an error.</summary>
internal sealed class StderrTail
{
    private const int MaxLines = 6;
    private readonly Queue<string> _lines = new();

    public void Add(string line)
    {
        if (string.IsNullOrWhiteSpace(line)) return;
        lock (_lines)
        {
            _lines.Enqueue(line.Trim());
            while (_lines.Count > MaxLines) _lines.Dequeue();
        }
    }

    public string Text { get { lock (_lines) return string.Join(" | ", _lines); } }
}

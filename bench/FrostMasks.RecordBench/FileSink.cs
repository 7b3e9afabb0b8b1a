using FrostMasks.Engine.Logging;

namespace FrostMasks.RecordBench;

/// <summary>The app's log goes to a file, so the bench's own report stays readable.</summary>
internal sealed class FileSink(StreamWriter writer) : ILogSink
{
    public void Write(string stamped, string raw) { lock (writer) writer.WriteLine(stamped); }
}

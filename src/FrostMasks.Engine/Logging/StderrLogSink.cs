namespace FrostMasks.Engine.Logging;

public sealed class StderrLogSink : ILogSink
{
    public void Write(string stamped, string raw) => Console.Error.WriteLine(stamped);
}

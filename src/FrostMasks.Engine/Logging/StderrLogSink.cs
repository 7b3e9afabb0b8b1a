namespace FrostMasks.Engine.Logging;

/// <summary>The terminal: every line but debug detail, unless debug lines are asked for.</summary>
public sealed class StderrLogSink(bool showDebug = false) : ILogSink
{
    public void Write(string stamped, string raw)
    {
        if (!showDebug && LogDetail.IsDebug(raw)) return;
        Console.Error.WriteLine(stamped);
    }
}

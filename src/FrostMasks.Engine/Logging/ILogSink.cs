namespace FrostMasks.Engine.Logging;

public interface ILogSink
{
    /// <param name="stamped">the line with its time stamp</param>
    /// <param name="raw">the line as the component wrote it</param>
    void Write(string stamped, string raw);
}

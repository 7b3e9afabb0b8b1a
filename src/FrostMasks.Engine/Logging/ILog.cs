namespace FrostMasks.Engine.Logging;

/// <summary>Free-text diagnostic lines; never shown to the user.</summary>
public interface ILog
{
    void Write(string line);
    void Warning(string line) => Write("WARN " + line);
    void Error(string line) => Write("ERROR " + line);
    void Debug(string line) => Write(LogDetail.DebugPrefix + line);
}

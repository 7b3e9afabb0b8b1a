namespace FrostMasks.Engine.Logging;

/// <summary>
/// How much a log line matters. Components write free text; the components' own tracing (lines
/// that start "aaa", the ad SDK's "ADMOB:" steps, or "DEBUG ") is debug detail, kept in the log
/// file but left off the terminal unless asked for.
/// </summary>
public static class LogDetail
{
    public const string DebugPrefix = "DEBUG ";

    public static bool IsDebug(string raw) =>
        raw.StartsWith("aaa", StringComparison.Ordinal) || raw.StartsWith("ADMOB:", StringComparison.Ordinal)
        || raw.StartsWith(DebugPrefix, StringComparison.Ordinal);

    /// <summary>FROSTMASKS_LOG=debug shows debug lines on the terminal too.</summary>
    public static bool DebugOnTerminal(Func<string, string?> environment) =>
        string.Equals(environment("FROSTMASKS_LOG"), "debug", StringComparison.OrdinalIgnoreCase);
}

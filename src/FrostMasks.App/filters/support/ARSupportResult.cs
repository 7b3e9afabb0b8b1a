namespace FrostMasks.App.filters.support;

/// <summary>Whether face filters can run here, and if not, why in words a log line can carry.</summary>
public sealed record ARSupportResult(bool Supported, string Reason);

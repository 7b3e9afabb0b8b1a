namespace FrostMasks.Platform.Analytics;

/// <summary>An event waiting in the local store; <paramref name="ParamsJson"/> is a JSON object or null.</summary>
public sealed record StoredEvent(string Id, string Name, string Time, string? ParamsJson);

/*
 * Tells how sharing to one target went, with an optional error text; as a record it compares by
 * value.
 */
namespace FrostMasks.Platform.Ports;

public sealed record ShareResult(ShareTarget Target, bool Succeeded, string? Error);

namespace FrostMasks.Platform.Ports;

/// <summary>Whether the network needs consent in a country; <paramref name="Error"/> is empty unless the lookup failed.</summary>
public sealed record ConsentInfoReply(bool Required, bool FormAvailable, string Error);

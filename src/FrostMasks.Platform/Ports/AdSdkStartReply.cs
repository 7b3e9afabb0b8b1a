namespace FrostMasks.Platform.Ports;

/// <summary>Whether an ad network accepts the SDK's start; <paramref name="Error"/> is empty when it does.</summary>
public sealed record AdSdkStartReply(bool Ok, string Error);

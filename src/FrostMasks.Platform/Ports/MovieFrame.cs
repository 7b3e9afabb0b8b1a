namespace FrostMasks.Platform.Ports;

/// <summary>A decoded RGBA picture of Width × Height × 4 bytes at <see cref="Time"/>; <see cref="Serial"/> grows with every new frame.</summary>
public sealed record MovieFrame(byte[] Rgba, int Width, int Height, TimeSpan Time, long Serial);

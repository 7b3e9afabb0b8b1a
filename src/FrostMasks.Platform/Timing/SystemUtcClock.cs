using FrostMasks.Engine.Timing;

namespace FrostMasks.Platform.Timing;

/// <summary>The machine's wall clock, handed to the engine by the host.</summary>
public sealed class SystemUtcClock : IUtcClock
{
    public DateTime UtcNow => DateTime.UtcNow;
}

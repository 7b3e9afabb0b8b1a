/*
 * Reads the system clock anew on each access, so successive values can jump if that clock is
 * adjusted.
 */
namespace FrostMasks.Engine.Timing;

public sealed class SystemUtcClock : IUtcClock
{
    public DateTime UtcNow => DateTime.UtcNow;
}

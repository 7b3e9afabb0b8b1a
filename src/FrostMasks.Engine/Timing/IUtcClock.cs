namespace FrostMasks.Engine.Timing;

/// <summary>The wall clock in UTC; ad timings are whole seconds since 1970.</summary>
public interface IUtcClock
{
    DateTime UtcNow { get; }

    int EpochSeconds => (int)(UtcNow - DateTime.UnixEpoch).TotalSeconds;
}

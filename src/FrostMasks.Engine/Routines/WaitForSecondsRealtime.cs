namespace FrostMasks.Engine.Routines;

/// <summary>Resumes once the given seconds of unscaled time have passed.</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
}

namespace FrostMasks.Engine.Routines;

/// <summary>Resumes once the given seconds of scaled frame time have passed.</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

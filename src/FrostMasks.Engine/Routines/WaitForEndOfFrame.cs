namespace FrostMasks.Engine.Routines;

/// <summary>Resumes at the end of this frame, after rendering: a screen read-back here sees the finished image.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

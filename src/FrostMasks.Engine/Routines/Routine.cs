using System.Collections;
using FrostMasks.Engine.Core;

namespace FrostMasks.Engine.Routines;

/// <summary>Handle of a running routine; yield it from another routine to wait for it.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal object? waiting;
    internal float resumeAt;
    /// <summary>Frame in which the routine last yielded; a wait for the next frame never ends in that same frame.</summary>
    internal int yieldedFrame = -1;

    public Component Owner { get; }
    public bool IsDone { get; internal set; }
    public bool WasStopped { get; internal set; }

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }
}

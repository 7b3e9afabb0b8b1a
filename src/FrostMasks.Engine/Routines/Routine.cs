using System.Collections;
using FrostMasks.Engine.Core;

namespace FrostMasks.Engine.Routines;

/// <summary>Handle of a running routine; yield it from another routine to wait for it.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal object? waiting;
    internal float resumeAt;

    public Component Owner { get; }
    public bool IsDone { get; internal set; }
    public bool WasStopped { get; internal set; }

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }
}

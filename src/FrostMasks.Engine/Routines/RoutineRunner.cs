using System.Collections;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Logging;
using FrostMasks.Engine.Timing;

namespace FrostMasks.Engine.Routines;

/// <summary>
/// Steps routines. A routine yields null (next frame), <see cref="WaitForSeconds"/>,
/// <see cref="WaitForEndOfFrame"/>, <see cref="WaitUntil"/>, a nested enumerator, a <see cref="Routine"/>
/// handle, or a <see cref="WaitForTask"/>. Routines belong to a component and end with it.
/// </summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> running = new();
    private readonly FrameClock clock;
    private readonly ILog log;

    internal RoutineRunner(FrameClock clock, ILog log)
    {
        this.clock = clock;
        this.log = log;
    }

    public int Count => running.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (owner.isDestroyed || !owner.gameObject.activeInHierarchy)
        {
            log.Warning($"Routine not started: {owner.GetType().Name} on {owner.name} is inactive");
            r.IsDone = true;
            return r;
        }
        running.Add(r);
        Step(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        r.WasStopped = true;
        running.Remove(r);
    }

    public void StopAll(Component owner)
    {
        foreach (var r in running.Where(r => r.Owner == owner).ToList()) Stop(r);
    }

    internal void StopAllOf(GameObject go)
    {
        foreach (var r in running.Where(r => r.Owner.gameObject == go).ToList()) Stop(r);
    }

    /// <summary>Resumes what waits for a frame, for time, for a condition, a task or another routine.</summary>
    internal void RunFrameWaiters() => RunWhere(w => w is not WaitForEndOfFrame && w is not WaitForFixedUpdate, nextFrameOnly: true);

    internal void RunEndOfFrameWaiters() => RunWhere(w => w is WaitForEndOfFrame, nextFrameOnly: false);

    internal void RunFixedWaiters() => RunWhere(w => w is WaitForFixedUpdate, nextFrameOnly: false);

    // The routines a pass steps (a step may start or stop others), kept between passes so a frame allocates
    // nothing; a pass started from inside a step takes a fresh list.
    private List<Routine>? passSnapshot = new();

    private void RunWhere(Func<object?, bool> phase, bool nextFrameOnly)
    {
        var pass = passSnapshot ?? new List<Routine>();
        passSnapshot = null;
        try
        {
            pass.AddRange(running);
            foreach (var r in pass)
            {
                if (r.IsDone || !phase(r.waiting)) continue;
                // A routine that yielded during this frame's Start or Update waits for the next frame;
                // only a finished routine it waits for hands control back at once.
                if (nextFrameOnly && r.yieldedFrame == clock.frameCount && r.waiting is not Routine) continue;
                if (!Ready(r)) continue;
                Step(r);
            }
        }
        finally
        {
            pass.Clear();
            passSnapshot = pass;
        }
    }

    private bool Ready(Routine r)
    {
        switch (r.waiting)
        {
            case null: return true;
            case WaitForSeconds: return clock.time >= r.resumeAt;
            case WaitForSecondsRealtime: return clock.unscaledTime >= r.resumeAt;
            case WaitUntil u: return Safe(r, u.condition);
            case WaitWhile w: return !Safe(r, w.condition);
            case WaitForTask t: return t.task.IsCompleted;
            case Routine other: return other.IsDone;
            default: return true;
        }
    }

    private bool Safe(Routine r, Func<bool> condition)
    {
        try { return condition(); }
        catch (Exception e)
        {
            Fail(r, e);
            return false;
        }
    }

    private void Step(Routine r)
    {
        // Loop so that a finished nested routine hands control back to its parent in the same frame.
        while (!r.IsDone)
        {
            var top = r.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e) { Fail(r, e); return; }

            if (!moved)
            {
                r.stack.Pop();
                if (r.stack.Count == 0) { Finish(r); return; }
                r.waiting = null;
                continue;
            }

            var y = top.Current;
            if (y is IEnumerator nested)
            {
                r.stack.Push(nested);
                continue;
            }
            r.waiting = y;
            r.yieldedFrame = clock.frameCount;
            if (y is WaitForSeconds s) r.resumeAt = clock.time + s.seconds;
            if (y is WaitForSecondsRealtime rs) r.resumeAt = clock.unscaledTime + rs.seconds;
            return;
        }
    }

    private void Finish(Routine r)
    {
        r.IsDone = true;
        running.Remove(r);
    }

    private void Fail(Routine r, Exception e)
    {
        log.Error($"Routine of {r.Owner.GetType().Name} on {r.Owner.name} failed: {e}");
        Finish(r);
    }
}

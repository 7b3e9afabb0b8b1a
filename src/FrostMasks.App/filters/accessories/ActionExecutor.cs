using System.Collections;
using System.Reflection;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Routines;

namespace FrostMasks.App.filters.accessories;

/// <summary>An operation named for a component, run after a delay in seconds.</summary>
public sealed record ActionExecutor(string MethodName, float Delay = 0f)
{
    /// <summary>
    /// Runs the named public operation without arguments of <paramref name="target"/>, as a routine of it.
    /// False (and a log line) when the target has no such operation.
    /// </summary>
    public bool Execute(Component target)
    {
        var method = Find(target);
        if (method == null)
        {
            target.Log.Write($"ActionExecutor: {target.GetType().Name} has no operation named \"{MethodName}\"");
            return false;
        }
        if (Delay <= 0f) Call(target, method);
        else target.StartCoroutine(Later(target, method));
        return true;
    }

    public MethodInfo? Find(Component target) =>
        string.IsNullOrWhiteSpace(MethodName) ? null
            : target.GetType().GetMethod(MethodName, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);

    private IEnumerator Later(Component target, MethodInfo method)
    {
        yield return new WaitForSeconds(Delay);
        if (!target.isDestroyed) Call(target, method);
    }

    private static void Call(Component target, MethodInfo method)
    {
        try { method.Invoke(target, null); }
        catch (TargetInvocationException e) { target.Log.Write($"ActionExecutor: {method.Name} failed: {e.InnerException?.Message}"); }
    }
}

/*
 * Ends a routine's wait on the first frame check where the condition returns false.
 */
namespace FrostMasks.Engine.Routines;

public sealed class WaitWhile
{
    public readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) => this.condition = condition;
}

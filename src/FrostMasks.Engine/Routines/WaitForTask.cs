namespace FrostMasks.Engine.Routines;

/// <summary>Resumes on the main thread once an awaited request (a task) has finished, however it ended.</summary>
public sealed class WaitForTask
{
    public readonly Task task;
    public WaitForTask(Task task) => this.task = task;
}

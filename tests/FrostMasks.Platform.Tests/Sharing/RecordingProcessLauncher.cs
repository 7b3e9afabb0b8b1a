/*
 * Stands in for the process launcher so that no program is started: both methods add an entry to
 * Calls and return Answer as an already completed task. Set Answer before the call it is meant
 * for.
 */
using FrostMasks.Platform.Sharing;

namespace FrostMasks.Platform.Tests.Sharing;

/// <summary>Records what would have been started; answers with a scripted error (null = success).</summary>
public sealed class RecordingProcessLauncher : IProcessLauncher
{
    public List<(string Program, string[] Arguments, string? Input, bool Detached)> Calls { get; } = [];
    public string? Answer { get; set; }

    public Task<string?> StartDetachedAsync(string program, IReadOnlyList<string> arguments, TimeSpan watchFor)
    {
        // The arguments are copied, so a caller that reuses its list cannot change the record; a
        // detached start has no input, hence the null.
        Calls.Add((program, arguments.ToArray(), null, true));
        return Task.FromResult(Answer);
    }

    public Task<string?> RunAsync(string program, IReadOnlyList<string> arguments, string? standardInput, TimeSpan timeout)
    {
        Calls.Add((program, arguments.ToArray(), standardInput, false));
        return Task.FromResult(Answer);
    }
}

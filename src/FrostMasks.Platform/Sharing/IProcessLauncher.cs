namespace FrostMasks.Platform.Sharing;

/// <summary>Starts desktop helper programs. Arguments go as a list, never through a shell.</summary>
public interface IProcessLauncher
{
    /// <summary>
    /// Starts <paramref name="program"/> and leaves it running on its own. Watches it for up to
    /// <paramref name="watchFor"/>: an early non-zero exit is a failure. Null on success, else the reason.
    /// </summary>
    Task<string?> StartDetachedAsync(string program, IReadOnlyList<string> arguments, TimeSpan watchFor);

    /// <summary>Runs <paramref name="program"/> with <paramref name="standardInput"/> and waits for it; null when it exits with 0, else the reason.</summary>
    Task<string?> RunAsync(string program, IReadOnlyList<string> arguments, string? standardInput, TimeSpan timeout);
}

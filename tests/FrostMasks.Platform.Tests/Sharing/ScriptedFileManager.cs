/*
 * Stores the URIs it is asked to show, in order, and returns the one answer given at construction.
 */
using FrostMasks.Platform.Sharing;

namespace FrostMasks.Platform.Tests.Sharing;

public sealed class ScriptedFileManager(string? answer) : IFileManager
{
    public List<string> Shown { get; } = [];

    public Task<string?> ShowItemAsync(string fileUri)
    {
        Shown.Add(fileUri);
        return Task.FromResult(answer);
    }
}

using FrostMasks.Platform.Ports;

namespace FrostMasks.App.Tests.Recording;

/// <summary>A share sheet that notes every request and answers with the result it is told to.</summary>
public sealed class RecordedShareSheet : IShareSheet
{
    public readonly List<(string path, ShareTarget target)> Requests = new();
    public string? FailWith;

    public Task<ShareResult> ShareAsync(string filePath, ShareTarget target)
    {
        lock (Requests) Requests.Add((filePath, target));
        return Task.Run(async () =>
        {
            await Task.Delay(20);
            return new ShareResult(target, FailWith == null, FailWith);
        });
    }
}

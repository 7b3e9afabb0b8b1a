namespace FrostMasks.Platform.Ports;

/// <summary>A full-screen test ad to draw: a title, the network's name, a clear "Test ad" mark and a close button.</summary>
/// <param name="CountdownSeconds">Seconds until the ad counts as watched; 0 for none. Closing earlier is allowed only when <paramref name="CanCloseEarly"/>.</param>
/// <param name="RewardText">For rewarded ads, what the viewer earns ("10 coins"); empty otherwise.</param>
public sealed record FullScreenAdPresentation(
    string Id,
    FullScreenAdKind Kind,
    string NetworkName,
    string Title,
    string Body,
    int CountdownSeconds,
    bool CanCloseEarly,
    string RewardText)
{
    public string TestMark { get; init; } = "Test ad";
}

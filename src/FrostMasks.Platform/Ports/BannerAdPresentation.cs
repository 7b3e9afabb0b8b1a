namespace FrostMasks.Platform.Ports;

/// <summary>A banner test ad: a strip of <paramref name="Width"/> × <paramref name="Height"/> (density-independent pixels)
/// at the top or bottom centre of the window, marked "Test ad".</summary>
public sealed record BannerAdPresentation(string Id, string NetworkName, string Title, int Width, int Height, bool AtTop)
{
    public string TestMark { get; init; } = "Test ad";
}

/*
 * Pairs a banner's width and height and offers shared presets; being a record, two sizes with
 * equal numbers compare equal.
 */
namespace FrostMasks.Platform.Ads.GoogleMobileAds;

/// <summary>Banner size in density-independent pixels.</summary>
public sealed record AdSize(int Width, int Height)
{
    public static readonly AdSize Banner = new(320, 50);
    public static readonly AdSize FullBanner = new(468, 60);
    public static readonly AdSize Leaderboard = new(728, 90);
    public static readonly AdSize MediumRectangle = new(300, 250);
}

/*
 * Names banner placements; BannerView tells its presenter only whether the value is one of the
 * three top ones.
 */
namespace FrostMasks.Platform.Ads.GoogleMobileAds;

public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/*
 * Grades how exact a reported ad value is; BannerView reports Estimated.
 */
namespace FrostMasks.Platform.Ads.GoogleMobileAds;

public enum AdValuePrecision { Unknown, Estimated, PublisherProvided, Precise }

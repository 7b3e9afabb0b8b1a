/*
 * VideoAdsBanner.Show passes on only whether the value is a TOP one.
 */
namespace FrostMasks.Platform.Ads.VideoAds;

public enum VideoAdsBannerPosition { TOP_LEFT, TOP_CENTER, TOP_RIGHT, BOTTOM_LEFT, BOTTOM_CENTER, BOTTOM_RIGHT, CENTER }

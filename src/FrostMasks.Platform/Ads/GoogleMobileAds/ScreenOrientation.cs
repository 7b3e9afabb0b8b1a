/*
 * Names the two screen orientations, with Portrait as the default value.
 */
namespace FrostMasks.Platform.Ads.GoogleMobileAds;

public enum ScreenOrientation { Portrait, Landscape }

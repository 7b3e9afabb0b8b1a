/*
 * MobileAds sends the number as "tfcd", or nothing for Unspecified.
 */
namespace FrostMasks.Platform.Ads.GoogleMobileAds;

public enum TagForChildDirectedTreatment { Unspecified = -1, False = 0, True = 1 }

/*
 * MobileAds sends the number as "tfua", or nothing for Unspecified.
 */
namespace FrostMasks.Platform.Ads.GoogleMobileAds;

public enum TagForUnderAgeOfConsent { Unspecified = -1, False = 0, True = 1 }

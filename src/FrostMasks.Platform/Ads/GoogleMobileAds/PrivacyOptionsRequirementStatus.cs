/*
 * Set by ConsentInformation.Update beside ConsentStatus; Reset returns it to Unknown.
 */
namespace FrostMasks.Platform.Ads.GoogleMobileAds;

public enum PrivacyOptionsRequirementStatus { Unknown, NotRequired, Required }

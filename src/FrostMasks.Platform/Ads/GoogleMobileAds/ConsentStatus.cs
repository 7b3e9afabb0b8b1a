/*
 * Lists the consent states; ConsentInformation.CanRequestAds accepts just NotRequired and
 * Obtained.
 */
namespace FrostMasks.Platform.Ads.GoogleMobileAds;

public enum ConsentStatus { Unknown, NotRequired, Required, Obtained }

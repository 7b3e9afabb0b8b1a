/*
 * Says why VideoAds.Initialize failed: InvalidArgument for a blank game id, InternalError for a
 * failed start.
 */
namespace FrostMasks.Platform.Ads.VideoAds;

public enum VideoAdsInitializationError { InternalError, InvalidArgument, AdBlockerDetected }

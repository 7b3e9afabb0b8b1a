/*
 * Tells whether an adapter is ready; the default value is NotReady.
 */
namespace FrostMasks.Platform.Ads.GoogleMobileAds;

public enum AdapterState { NotReady, Ready }

/*
 * Reasons for a missing ad; Initialize_Failed, being the default, also accompanies a filled reply.
 */
namespace FrostMasks.Platform.Ads.VideoAds;

public enum VideoAdsLoadError { Initialize_Failed, Internal_Error, Invalid_Argument, No_Fill, Timeout }

/*
 * Says why VideoAds.Show was refused, or with Video_Player_Error, that presenting failed.
 */
namespace FrostMasks.Platform.Ads.VideoAds;

public enum VideoAdsShowError { Not_Initialized, Not_Ready, Video_Player_Error, Invalid_Argument, Already_Showing, Internal_Error }

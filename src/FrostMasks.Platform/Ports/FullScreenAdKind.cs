/*
 * Tells the presenter, through FullScreenAdPresentation.Kind, which sort of full-screen ad to
 * draw.
 */
namespace FrostMasks.Platform.Ports;

public enum FullScreenAdKind { Interstitial, Rewarded, RewardedInterstitial, AppOpen }

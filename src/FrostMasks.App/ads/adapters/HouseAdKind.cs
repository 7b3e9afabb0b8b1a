namespace FrostMasks.App.ads.adapters;

/// <summary>The kinds of house ad that are shown: each has its own default page and placement table.</summary>
public enum HouseAdKind { Banner, Interstitial, Rewarded }

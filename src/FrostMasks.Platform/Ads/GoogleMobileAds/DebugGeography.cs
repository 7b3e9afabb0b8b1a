namespace FrostMasks.Platform.Ads.GoogleMobileAds;

/// <summary>Pretend the device is inside or outside the region where consent is asked.</summary>
public enum DebugGeography { Disabled, EEA, NotEEA }

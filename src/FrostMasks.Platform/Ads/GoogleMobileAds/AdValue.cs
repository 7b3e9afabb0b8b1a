namespace FrostMasks.Platform.Ads.GoogleMobileAds;

/// <summary>What an impression earned, in micros of <see cref="CurrencyCode"/>.</summary>
public sealed record AdValue(long Value, string CurrencyCode, AdValuePrecision Precision);

namespace FrostMasks.Platform.Ads.GoogleMobileAds;

/// <summary>Settings applied to every later ad request.</summary>
public sealed class RequestConfiguration
{
    /// <summary>Hashed device ids (32 upper-case hex digits) that get test ads.</summary>
    public List<string> TestDeviceIds { get; init; } = [];
    public TagForChildDirectedTreatment TagForChildDirectedTreatment { get; init; } = TagForChildDirectedTreatment.Unspecified;
    public TagForUnderAgeOfConsent TagForUnderAgeOfConsent { get; init; } = TagForUnderAgeOfConsent.Unspecified;
    public bool? SameAppKeyEnabled { get; init; }
    public string MaxAdContentRating { get; init; } = "";
}

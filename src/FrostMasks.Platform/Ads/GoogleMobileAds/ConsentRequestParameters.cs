/*
 * Carries the options for ConsentInformation.Update; without debug settings, the device's real
 * region decides.
 */
namespace FrostMasks.Platform.Ads.GoogleMobileAds;

public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent { get; init; }
    public ConsentDebugSettings? ConsentDebugSettings { get; init; }
}

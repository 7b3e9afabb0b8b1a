/*
 * Groups consent test settings: a debug geography, disabled by default, and hashed test-device
 * ids.
 */
namespace FrostMasks.Platform.Ads.GoogleMobileAds;

public sealed class ConsentDebugSettings
{
    public DebugGeography DebugGeography { get; init; } = DebugGeography.Disabled;
    public List<string> TestDeviceHashedIds { get; init; } = [];
}

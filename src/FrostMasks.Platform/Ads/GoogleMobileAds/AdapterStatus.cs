/*
 * Holds one adapter's state, description and latency as a record compared by value.
 */
namespace FrostMasks.Platform.Ads.GoogleMobileAds;

public sealed record AdapterStatus(AdapterState InitializationState, string Description, int Latency);

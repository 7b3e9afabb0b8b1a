/*
 * Wraps the start result by ad source name; MobileAds.Initialize fills in one entry, "sandbox".
 */
namespace FrostMasks.Platform.Ads.GoogleMobileAds;

/// <summary>How the SDK's ad sources started.</summary>
public sealed class InitializationStatus(IReadOnlyDictionary<string, AdapterStatus> statuses)
{
    public IReadOnlyDictionary<string, AdapterStatus> getAdapterStatusMap() => statuses;

    /// <summary>
    /// An unknown name yields the default value instead of an exception.
    /// </summary>
    public AdapterStatus? getAdapterStatusForClassName(string className) => statuses.GetValueOrDefault(className);
}

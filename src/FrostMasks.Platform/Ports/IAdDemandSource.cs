namespace FrostMasks.Platform.Ports;

/// <summary>Where the in-process ad SDKs get their ads: the ad server's sandbox, or a script in tests.
/// Never throws for network trouble: that is an answer too.</summary>
public interface IAdDemandSource
{
    Task<AdSdkStartReply> StartAsync(string network, string appId, CancellationToken cancellationToken = default);

    Task<ConsentInfoReply> GetConsentInfoAsync(string network, string country, CancellationToken cancellationToken = default);

    Task<AdDemandReply> RequestAdAsync(AdDemandRequest request, CancellationToken cancellationToken = default);
}

namespace FrostMasks.Platform.Ads.GoogleMobileAds;

/// <summary>Which answer an ad came from, for logs.</summary>
public sealed class ResponseInfo(string responseId, string adSourceName, IReadOnlyDictionary<string, string> extras)
{
    public string GetResponseId() => responseId;
    public string GetMediationAdapterClassName() => "sandbox";
    public string AdSourceName => adSourceName;
    /// <summary>The request's extras as the demand side saw them.</summary>
    public IReadOnlyDictionary<string, string> Extras => extras;

    public override string ToString() =>
        $"{{ResponseId: {responseId}, AdSource: {adSourceName}, Extras: {{{string.Join(", ", extras.Select(x => x.Key + "=" + x.Value))}}}}}";
}

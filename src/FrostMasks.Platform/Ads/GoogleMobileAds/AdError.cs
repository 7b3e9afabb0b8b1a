/*
 * Carries the code, message and domain of a failed ad load or show, fixed at construction and
 * readable through getters or as one line of text.
 */
namespace FrostMasks.Platform.Ads.GoogleMobileAds;

/// <summary>Why an ad could not load or show.</summary>
public class AdError(int code, string message, string domain = AdError.SdkDomain)
{
    /// <summary>
    /// A constant, because the constructor uses it as the default value of its domain parameter.
    /// </summary>
    public const string SdkDomain = "com.frostmasks.ads";

    public const int CodeInternalError = 0;
    public const int CodeInvalidRequest = 1;
    public const int CodeNetworkError = 2;
    public const int CodeNoFill = 3;
    public const int CodeAdAlreadyUsed = 4;
    public const int CodeAdNotReady = 5;

    public int GetCode() => code;
    public string GetMessage() => message;
    public string GetDomain() => domain;

    public override string ToString() => $"Code: {code}, Message: {message}, Domain: {domain}";
}

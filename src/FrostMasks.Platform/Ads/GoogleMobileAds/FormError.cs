namespace FrostMasks.Platform.Ads.GoogleMobileAds;

/// <summary>Why the consent information or a consent form failed.</summary>
public sealed class FormError(int errorCode, string message)
{
    public int ErrorCode => errorCode;
    public string Message => message;

    public override string ToString() => $"{errorCode}: {message}";
}

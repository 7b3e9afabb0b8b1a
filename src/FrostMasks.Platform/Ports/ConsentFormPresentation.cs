namespace FrostMasks.Platform.Ports;

/// <summary>An ad network's consent question: personalised ads yes or no, with a link to its privacy page.</summary>
public sealed record ConsentFormPresentation(
    string NetworkName,
    string Title,
    string Message,
    string ConsentText,
    string DoNotConsentText,
    string PrivacyPolicyUrl,
    bool IsPrivacyOptions);

namespace FrostMasks.Platform.Ports;

public enum ConsentFormChoice
{
    Consent,
    DoNotConsent,
    /// <summary>Closed without an answer.</summary>
    Dismissed,
}

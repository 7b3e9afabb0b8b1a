namespace FrostMasks.App.ads.mediation;

/// <summary>An interstitial event: which network caused it.</summary>
public sealed class InterstitialEventArgs : EventArgs
{
    public string Red = "Unknown";

    public void setRed(string r) => Red = r;
    public string getRed() => Red;
}

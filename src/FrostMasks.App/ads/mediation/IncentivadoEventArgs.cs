namespace FrostMasks.App.ads.mediation;

/// <summary>A rewarded-ad event: which network caused it.</summary>
public sealed class IncentivadoEventArgs : EventArgs
{
    public string Red = "Unknown";

    public void setRed(string r) => Red = r;
    public string getRed() => Red;
}

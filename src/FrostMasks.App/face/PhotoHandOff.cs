namespace FrostMasks.App.face;

/// <summary>
/// A photo path handed to the face screen from outside the screen (the --photo option, a file dropped
/// before the screen was open). The face screen takes it once when it starts.
/// </summary>
public sealed class PhotoHandOff
{
    private string? pending;

    public void Offer(string path) => pending = path;

    public string? Take()
    {
        var p = pending;
        pending = null;
        return p;
    }
}

namespace FrostMasks.App;

/// <summary>The settings the app's components read; the host fills them from its settings and command line.</summary>
public sealed class AppConfig
{
    public string appStorePage = "https://play.google.com/store/apps/details?id=com.nubric.frostmasks";
    public string privacyPolicyUrl = "";
    public string moreAppsUrl = "";
    public string adServerUrl = "";
    public string albumName = "Frost Masks";
    public string cameraSource = "webcam";
    /// <summary>A photo handed over on the command line, for the face screen.</summary>
    public string? startPhoto;
    public bool adsTestPanel;
}

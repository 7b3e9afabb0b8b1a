using FrostMasks.App.shell;
using FrostMasks.Engine.Device;

namespace FrostMasks.App.face;

/// <summary>What the face screen tells the user about found faces, dancers and photos, in the user's language.</summary>
public static class FaceScreenTexts
{
    public static string Looking(SystemLanguage language) => UiText.Get(language, "Looking for faces…");
    public static string NoFace(SystemLanguage language) => UiText.Get(language, "No face found — move and zoom by hand");
    public static string OneFace(SystemLanguage language) => UiText.Get(language, "Face framed — adjust it if you like");
    public static string SomeFaces(SystemLanguage language, int n) => UiText.Format(language, "{0} faces — tap one to frame it", n);
    public static string ChoosePhotoFirst(SystemLanguage language) => UiText.Get(language, "First choose a photo with Gallery or Camera");
    public static string FacesToDancers(SystemLanguage language) => UiText.Get(language, "Each face to a dancer");
    public static string DancersHint(SystemLanguage language) => UiText.Get(language, "Tap a dancer to give it the framed face");
    public static string Cast(SystemLanguage language, int n) => UiText.Format(language, "{0} dancers have their own face", n);
    public static string NotAPhoto(SystemLanguage language, string fileName, string? reason) =>
        UiText.Format(language, "{0} cannot be used as a photo", fileName) + (string.IsNullOrEmpty(reason) ? "" : "\n" + reason);
    public static string YourFaces(SystemLanguage language) => UiText.Get(language, "Your faces");
}

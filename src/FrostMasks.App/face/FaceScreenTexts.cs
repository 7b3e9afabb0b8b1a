/*
 * Each method hands the caller's language and an English sentence to UiText, so that sentence is
 * the look-up argument as well as readable wording, and rewording it changes what is asked for.
 */
using FrostMasks.App.shell;
using FrostMasks.Engine.Device;

namespace FrostMasks.App.face;

/// <summary>What the face screen tells the user about found faces, dancers and kept faces, from the text tables.</summary>
public static class FaceScreenTexts
{
    public static string Looking(SystemLanguage l) => UiText.Get(l, "Looking for faces…");
    /// <summary>
    /// FaceMarkers shows this for an empty result; the framer was already reset when the search
    /// started.
    /// </summary>
    public static string NoFace(SystemLanguage l) => UiText.Get(l, "No face found — move and zoom by hand");
    public static string OneFace(SystemLanguage l) => UiText.Get(l, "Face framed — adjust it if you like");
    /// <summary>
    /// FaceMarkers passes two or more, as 0 and 1 take the messages above; n replaces {0}, so 3
    /// gives "3 faces — …" in English.
    /// </summary>
    public static string SomeFaces(SystemLanguage l, int n) => UiText.Format(l, "{0} faces — tap one to frame it", n);
    public static string ChoosePhotoFirst(SystemLanguage l) => UiText.Get(l, "First choose a photo with Gallery or Camera");
    public static string FacesToDancers(SystemLanguage l) => UiText.Get(l, "Each face to a dancer");
    public static string DancersHint(SystemLanguage l) => UiText.Get(l, "Tap a dancer to give it the framed face");
    public static string Cast(SystemLanguage l, int n) => UiText.Format(l, "{0} dancers have their own face", n);
    public static string YourFaces(SystemLanguage l) => UiText.Get(l, "Your faces");
}

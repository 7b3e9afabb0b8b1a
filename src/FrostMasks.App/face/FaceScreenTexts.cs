namespace FrostMasks.App.face;

/// <summary>What the face screen tells the user about found faces, dancers and photos, in Spanish on a Spanish desktop and English otherwise.</summary>
public static class FaceScreenTexts
{
    public static string Looking(bool es) => es ? "Buscando caras…" : "Looking for faces…";
    public static string NoFace(bool es) => es ? "No se encontró ninguna cara — mueve y amplía a mano" : "No face found — move and zoom by hand";
    public static string OneFace(bool es) => es ? "Cara encuadrada — ajústala si quieres" : "Face framed — adjust it if you like";
    public static string SomeFaces(bool es, int n) => es ? $"{n} caras — toca una para encuadrarla" : $"{n} faces — tap one to frame it";
    public static string ChoosePhotoFirst(bool es) => es ? "Primero elige una foto con la galería o la cámara" : "First choose a photo with Gallery or Camera";
    public static string FacesToDancers(bool es) => es ? "Una cara a cada bailarín" : "Each face to a dancer";
    public static string DancersHint(bool es) => es ? "Toca un bailarín para darle la cara encuadrada" : "Tap a dancer to give it the framed face";
    public static string Cast(bool es, int n) => es ? $"{n} bailarines con su propia cara" : $"{n} dancers have their own face";
    public static string NotAPhoto(bool es, string fileName, string? reason) =>
        (es ? $"No se puede usar {fileName} como foto" : $"{fileName} cannot be used as a photo") + (string.IsNullOrEmpty(reason) ? "" : "\n" + reason);
    public static string YourFaces(bool es) => es ? "Tus caras" : "Your faces";
}

using FrostMasks.App.shell;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.screens;

public static class Localized
{
    /// <summary>
    /// Gives a label its text by its English form; when the screen starts it shows the resource
    /// tables' version in the user's language, or the Spanish given here for a text the tables lack.
    /// </summary>
    public static T Loc<T>(this T label, string en, string es) where T : Text
    {
        var l = label.gameObject.AddComponent<LocalizarTexto>();
        l.textEn = en;
        l.textEs = es;
        label.text = en;
        return label;
    }

    public static Button Loc(this Button button, string en, string es)
    {
        button.GetComponentInChildren<Text>()?.Loc(en, es);
        return button;
    }
}

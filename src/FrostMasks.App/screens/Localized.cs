using FrostMasks.App.shell;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.screens;

public static class Localized
{
    /// <summary>Gives a label its English and Spanish texts; the right one is set when the screen starts.</summary>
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

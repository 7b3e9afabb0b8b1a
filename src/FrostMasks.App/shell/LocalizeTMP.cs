using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.shell;

/// <summary>A rich text label's text in the user's language, chosen as <see cref="LocalizarTexto"/> does.</summary>
public sealed class LocalizeTMP : Component
{
    public string textEn = "";
    public string textEs = "";

    public override void Start()
    {
        var label = GetComponent<RichText>();
        if (label != null) label.text = UiText.Pick(Game.Device.Language, textEn, textEs);
    }
}

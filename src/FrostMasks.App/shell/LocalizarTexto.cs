using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.shell;

/// <summary>
/// A label's text in the user's language, chosen when the screen starts: from the resource tables
/// when they know the English text, otherwise the Spanish or English given here.
/// </summary>
public sealed class LocalizarTexto : Component
{
    public string textEn = "";
    public string textEs = "";

    public override void Start()
    {
        var label = GetComponent<Text>();
        if (label != null) label.text = UiText.Pick(Game.Device.Language, textEn, textEs);
    }
}

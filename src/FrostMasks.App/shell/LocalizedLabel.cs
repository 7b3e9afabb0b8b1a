using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.shell;

/// <summary>
/// A label's text in the user's language, chosen when the screen starts: from the resource tables
/// when they know the English text, otherwise the Spanish or English given here.
/// </summary>
public abstract class LocalizedLabel<TLabel> : Component where TLabel : Text
{
    public string textEn = "";
    public string textEs = "";

    public override void Start()
    {
        var label = GetComponent<TLabel>();
        if (label != null) label.text = UiText.Pick(Game.Device.Language, textEn, textEs);
    }
}

using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.shell;

/// <summary>Spanish or English text on its rich text label, chosen when the screen starts.</summary>
public sealed class LocalizeTMP : Component
{
    public string textEn = "";
    public string textEs = "";

    public override void Start()
    {
        var label = GetComponent<RichText>();
        if (label != null) label.text = Game.Device.Language == SystemLanguage.Spanish ? textEs : textEn;
    }
}

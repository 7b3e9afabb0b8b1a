/*
 * Shows one of four sprites, chosen by isOn and by whether the device language is Spanish; other
 * languages get the English pair. Start draws once, then Update redraws only when isOn differs
 * from lastIsOn, so a caller just sets isOn.
 */
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.shell;

/// <summary>An on/off picture (a switch) in Spanish or English, following <see cref="isOn"/>.</summary>
public sealed class LocalizarImagenONOFF : Component
{
    public Sprite? imIngOn, imEspOn, imIngOff, imEspOff;
    public bool isOn;
    public bool lastIsOn;

    public override void Start() => LocalizarImagenLlamada();

    public override void Update()
    {
        if (isOn != lastIsOn) LocalizarImagenLlamada();
    }

    public void LocalizarImagenLlamada()
    {
        // Stored before the Image check, so an object without an Image does not retry every frame.
        lastIsOn = isOn;
        var image = GetComponent<Image>();
        if (image == null) return;
        bool es = Game.Device.Language == SystemLanguage.Spanish;
        image.sprite = isOn ? (es ? imEspOn : imIngOn) : (es ? imEspOff : imIngOff);
    }
}

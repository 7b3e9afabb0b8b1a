/*
 * Sets the sprite of the Image on the same object at Start: imEsp when the device language is
 * Spanish, imIng for every other language, nothing without an Image.
 */
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.shell;

/// <summary>The Spanish or English picture on its image.</summary>
public sealed class LocalizarImagen : Component
{
    public Sprite? imIng;
    public Sprite? imEsp;

    public override void Start() => LocalizarImagenLlamada();

    public void LocalizarImagenLlamada()
    {
        var image = GetComponent<Image>();
        if (image != null) image.sprite = Game.Device.Language == SystemLanguage.Spanish ? imEsp : imIng;
    }
}

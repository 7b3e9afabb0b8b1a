/*
 * Checks the components that choose a text or picture by the device language. They read the
 * language when they start, so tests set it before the first frame; a later change reaches the
 * pictures only through LocalizarImagenLlamada. A text known to the translation tables follows
 * them, while one they lack, like a picture, has just a Spanish and an English form. The on/off
 * picture also follows its isOn flag from frame to frame.
 */
using FrostMasks.App.shell;
using FrostMasks.Engine;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.Tests.Shell;

public sealed class LocalisationTests
{
    private const double Dt = 1.0 / 30;
    private readonly ShellFixture f = new();
    private static Sprite Pic(string name) => new(new Texture2D(1, 1)) { name = name };
    private readonly Sprite en = Pic("en"), es = Pic("es"), enOn = Pic("en-on"), esOn = Pic("es-on"), enOff = Pic("en-off"), esOff = Pic("es-off");

    /// <summary>
    /// Only Spanish itself gives the Spanish form. Catalan and Basque get the English one, as does
    /// an unknown language.
    /// </summary>
    public static TheoryData<SystemLanguage, bool> Languages => new()
    {
        { SystemLanguage.Spanish, true },
        { SystemLanguage.English, false },
        { SystemLanguage.Catalan, false },
        { SystemLanguage.Portuguese, false },
        { SystemLanguage.Basque, false },
        { SystemLanguage.Unknown, false },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Texts_the_tables_lack_and_pictures_are_Spanish_only_on_a_Spanish_device(SystemLanguage lang, bool spanish)
    {
        f.Device.Language = lang;
        var plain = f.Engine.CreateUIObject("plain");
        var text = plain.AddComponent<Text>();
        plain.AddComponent(new LocalizarTexto { textEn = "Snowball", textEs = "Bola de nieve" });
        var rich = f.Engine.CreateUIObject("rich");
        var richText = rich.AddComponent<RichText>();
        rich.AddComponent(new LocalizeTMP { textEn = "<b>Sledge</b>", textEs = "<b>Trineo</b>" });
        var pic = f.Engine.CreateUIObject("pic");
        var image = pic.AddComponent<Image>();
        pic.AddComponent(new LocalizarImagen { imIng = en, imEsp = es });
        var sw = f.Engine.CreateUIObject("switch");
        var swImage = sw.AddComponent<Image>();
        sw.AddComponent(new LocalizarImagenONOFF { imIngOn = enOn, imEspOn = esOn, imIngOff = enOff, imEspOff = esOff, isOn = true });
        f.Frames(1, Dt);

        // These words must stay out of the translation tables. If "Snowball" were added there, the
        // Portuguese case would get a translation and fail.
        Assert.Equal(spanish ? "Bola de nieve" : "Snowball", text.text);
        Assert.Equal(spanish ? "<b>Trineo</b>" : "<b>Sledge</b>", richText.text);
        Assert.Same(spanish ? es : en, image.sprite);
        Assert.Same(spanish ? esOn : enOn, swImage.sprite);
    }

    [Theory]
    [InlineData(SystemLanguage.Portuguese, "Próximo")]
    [InlineData(SystemLanguage.Japanese, "次へ")]
    [InlineData(SystemLanguage.Spanish, "Siguiente")]
    [InlineData(SystemLanguage.Catalan, "Next")]
    public void Texts_the_tables_know_follow_every_offered_language(SystemLanguage lang, string expected)
    {
        f.Device.Language = lang;
        var plain = f.Engine.CreateUIObject("plain");
        var text = plain.AddComponent<Text>();
        // The Spanish text differs from the table's on purpose: the Spanish case expects
        // "Siguiente" without "(old)", which proves that the table wins over the component's own
        // text. Catalan is not an offered language and falls back to English.
        plain.AddComponent(new LocalizarTexto { textEn = "Next", textEs = "Siguiente (old)" });
        f.Frames(1, Dt);
        Assert.Equal(expected, text.text);
    }

    [Fact]
    public void The_switch_picture_follows_isOn_off_and_on_again()
    {
        var sw = f.Engine.CreateUIObject("switch");
        var image = sw.AddComponent<Image>();
        // isOn is left at false, so the first picture is the off one and the loop's first step is
        // a real change.
        var loc = sw.AddComponent(new LocalizarImagenONOFF { imIngOn = enOn, imEspOn = esOn, imIngOff = enOff, imEspOff = esOff });
        f.Frames(1, Dt);
        Assert.Same(enOff, image.sprite);

        var seen = new List<string>();
        foreach (var on in new[] { true, false, true })
        {
            loc.isOn = on;
            f.Frames(1, Dt);
            seen.Add(image.sprite!.name);
            // lastIsOn has caught up with isOn after a single frame.
            Assert.Equal(on, loc.lastIsOn);
        }
        Assert.Equal(new[] { "en-on", "en-off", "en-on" }, seen);
    }

    [Fact]
    public void A_language_change_while_running_shows_only_when_asked_again()
    {
        var label = f.Engine.CreateUIObject("label");
        var text = label.AddComponent<Text>();
        label.AddComponent(new LocalizarTexto { textEn = "Next", textEs = "Siguiente" });
        var pic = f.Engine.CreateUIObject("pic");
        var image = pic.AddComponent<Image>();
        var locImage = pic.AddComponent(new LocalizarImagen { imIng = en, imEsp = es });
        var sw = f.Engine.CreateUIObject("switch");
        var swImage = sw.AddComponent<Image>();
        var locSwitch = sw.AddComponent(new LocalizarImagenONOFF { imIngOn = enOn, imEspOn = esOn, imIngOff = enOff, imEspOff = esOff });
        f.Frames(1, Dt);

        // The components have already started in English, so five more frames must change nothing.
        f.Device.Language = SystemLanguage.Spanish;
        f.Frames(5, Dt);
        Assert.Equal("Next", text.text);
        Assert.Same(en, image.sprite);
        Assert.Same(enOff, swImage.sprite);

        // The calls take effect at once, with no frame in between. They touch only their own
        // pictures, so the label beside them stays English.
        locImage.LocalizarImagenLlamada();
        locSwitch.LocalizarImagenLlamada();
        Assert.Same(es, image.sprite);
        Assert.Same(esOff, swImage.sprite);
        Assert.Equal("Next", text.text);
    }

    [Fact]
    public void Components_without_their_label_or_image_do_nothing_and_log_nothing()
    {
        // The object has no Text, RichText or Image for the components to write to. The empty log
        // shows that they pass over this quietly instead of throwing or warning each frame.
        var bare = f.Engine.CreateObject("bare");
        bare.AddComponent(new LocalizarTexto { textEn = "a", textEs = "b" });
        bare.AddComponent(new LocalizeTMP { textEn = "a", textEs = "b" });
        bare.AddComponent(new LocalizarImagen { imIng = en, imEsp = es });
        bare.AddComponent(new LocalizarImagenONOFF { isOn = true });
        f.Frames(2, Dt);
        Assert.Empty(f.Log.Lines);
    }
}

/*
 * Builds the splash in one pass: title, start button, a row of face-filter categories and a
 * settings panel that starts hidden. splashScript answers the start button, the gear and the
 * settings rows, while MenuCategoriasController receives the index of a pressed category. The
 * controller must exist before SettingsPanel runs, because the rows take their handlers from it;
 * the finished panel is then given back to it as panelSettings. The sound switch keeps no state of
 * its own and goes by the "sonido" preference.
 */
using System.Numerics;
using FrostMasks.App.content.filters;
using FrostMasks.App.content.look;
using FrostMasks.App.shell;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.screens;

/// <summary>"1_Splash": start, the face-filter categories, and the settings panel.</summary>
public static class SplashScreen
{
    /// <summary>The face-filter categories offered on the splash, by index.</summary>
    public static readonly (int index, string en, string es)[] FilterCategories =
    {
        (FilterCatalogue.CharactersCategory, "Christmas", "Navidad"),
        (FilterCatalogue.WinterMagicCategory, "Winter fun", "Invierno"),
        (FilterCatalogue.GlassesAndEyesCategory, "Glasses", "Gafas"),
    };

    public static void Build(GameEngine e)
    {
        var canvas = UiKit.Canvas(e, "SplashCanvas");
        var root = canvas.transform;
        UiKit.Backdrop(root, Backdrop.Night());
        var controller = canvas.gameObject.AddComponent<splashScript>();
        var categories = canvas.gameObject.AddComponent<MenuCategoriasController>();
        canvas.gameObject.AddComponent<StartPhotoRoute>();

        UiKit.Title(root, "Title", "Frost Masks", 160).Place(new Vector2(0.5f, 0.84f), new Vector2(1000, 230), Vector2.Zero);
        UiKit.Label(root, "Tagline", "", 48, Palette.Snow, bold: true)
            .Loc("Your face on a dancing Christmas friend", "Tu cara en un amigo navideño que baila")
            .Place(new Vector2(0.5f, 0.745f), new Vector2(940, 140), Vector2.Zero).shadowColor = new Color(0, 0, 0, 0.4f);

        UiKit.PillButton(root, "StartButton", "Start", Palette.Berry, controller.StartPressed, 84)
            .Loc("Let's dance!", "¡A bailar!")
            .Place(new Vector2(0.5f, 0.6f), new Vector2(720, 210), Vector2.Zero);

        var filtersTitle = UiKit.Label(root, "FiltersTitle", "", 58, Palette.Gold, bold: true).Loc("Face filters", "Filtros de cara");
        filtersTitle.Place(new Vector2(0.5f, 0.45f), new Vector2(900, 100), Vector2.Zero);
        filtersTitle.shadowColor = new Color(0, 0, 0, 0.4f);
        for (int i = 0; i < FilterCategories.Length; i++)
        {
            // The index is the catalogue's category number, not the position in the row;
            // goToCategory needs the former, while colour and place use i. Being declared inside
            // the loop, it is captured separately by each handler.
            var (index, en, es) = FilterCategories[i];
            // Colours go by position, and a fourth category would share the last one.
            var colour = i switch { 0 => Palette.Pine, 1 => Palette.NightLight, _ => Palette.GoldDark };
            // Centres the row on the anchor for any number of categories: three give -330, 0 and
            // 330, four would give -495, -165, 165 and 495. Dividing by 2f keeps the half steps.
            // Buttons 310 wide leave a gap of 20.
            float x = (i - (FilterCategories.Length - 1) / 2f) * 330f;
            UiKit.PillButton(root, "Category" + index, en, colour, () => categories.goToCategory(index), 46)
                .Loc(en, es)
                .Place(new Vector2(0.5f, 0.37f), new Vector2(310, 150), new Vector2(x, 0));
        }

        var panel = SettingsPanel(root, controller);
        controller.panelSettings = panel;
        UiKit.IconButton(root, "SettingsButton", "⚙", Palette.NightLight, controller.settingsPressed, 150)
            .Place(new Vector2(1f, 1f), new Vector2(150, 150), new Vector2(-110, -110));
        // The open panel covers the gear: its own ✕ sits where the gear is.
        panel.transform.SetAsLastSibling();
    }

    private static GameObject SettingsPanel(Transform root, splashScript controller)
    {
        var shade = UiKit.Shade(root, "SettingsPanel");
        var card = UiKit.Panel(shade.transform, "Card", Palette.PanelFill, radius: 70, shadow: 14);
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(880, 1500), Vector2.Zero);
        card.outlineColor = Palette.Gold;
        card.outlineWidth = 8;
        var heading = UiKit.Label(card.transform, "Heading", "", 76, Palette.BerryDark, bold: true).Loc("Settings", "Ajustes");
        heading.Place(new Vector2(0.5f, 1f), new Vector2(560, 140), new Vector2(0, -110));
        heading.bestFit = true;

        // A new settings row needs only an entry here: the loop makes its button, and Stack
        // receives the buttons in this order.
        var items = new (string name, string en, string es, Action act, Color colour)[]
        {
            ("Policy", "Privacy policy", "Política de privacidad", controller.policy, Palette.NightLight),
            ("RateUs", "Rate Us", "Valóranos", controller.rateus, Palette.Berry),
            ("OurApps", "Our apps", "Nuestras apps", controller.ourApps, Palette.Pine),
            ("MoreApps", "More apps", "Más apps", controller.moreapps, Palette.PineDark),
            ("AdSettings", "Ad settings", "Ajustes de anuncios", controller.AdSettings, Palette.GoldDark),
            ("ShareApp", "Share app", "Compartir app", controller.Shareapp, Palette.BerryDark),
        };
        var rects = new List<RectTransform>();
        foreach (var (name, en, es, act, colour) in items)
            rects.Add(UiKit.PillButton(card.transform, name, en, colour, act, 50).Loc(en, es).Rt());
        UiKit.Stack(rects, 230, 120, 26, 700);

        var sound = SoundToggle(card.transform, controller.Game);
        sound.Place(new Vector2(0.5f, 0f), new Vector2(700, 120), new Vector2(0, 150));

        // Uses the same handler as the gear, so both buttons go through one method of the
        // controller.
        UiKit.IconButton(card.transform, "CloseSettings", "✕", Palette.Berry, controller.settingsPressed, 120)
            .Place(new Vector2(1f, 1f), new Vector2(120, 120), new Vector2(-40, -40));
        shade.gameObject.SetActive(false);
        return shade.gameObject;
    }

    /// <summary>Sound on or off: writes "sonido" and applies the master volume at once.</summary>
    private static Button SoundToggle(Transform parent, GameEngine e)
    {
        // With nothing stored the default 1 means sound on.
        bool on = e.Prefs.GetInt("sonido", 1) == 1;
        // Declared ahead of the button because the handler refers to it; the handler runs on a
        // press, when b is already set.
        Button? b = null;
        b = UiKit.PillButton(parent, "SoundToggle", "", on ? Palette.Pine : Palette.NightLight, () =>
        {
            // Flips the stored value, not the label: 1 or no value becomes off and stores 0, and
            // any other value becomes on and stores 1.
            bool now = e.Prefs.GetInt("sonido", 1) != 1;
            e.Prefs.SetInt("sonido", now ? 1 : 0);
            e.Prefs.Save();
            e.Audio.masterVolume = now ? 1 : 0;
            SetSoundLabel(b!, e, now);
        }, 50);
        SetSoundLabel(b, e, on);
        return b;
    }

    /// <summary>
    /// Shared by the first build and each press, so text and colours follow the same state. The
    /// button must have a Text below it and an Image on it, or this throws.
    /// </summary>
    private static void SetSoundLabel(Button b, GameEngine e, bool on)
    {
        var label = b.GetComponentInChildren<Text>()!;
        // The English text is the key for the lookup, so a change of wording here must be matched
        // there.
        label.text = UiText.Get(e.Device.Language, on ? "♪ Sound: on" : "♪ Sound: off");
        var img = b.GetComponent<Image>()!;
        img.color = on ? Palette.Pine : Palette.NightLight;
        // The lower shade is worked out from the new colour, 18% of the way to black, so a channel
        // of 0.5 becomes 0.41. Setting the colour alone would leave the gradient ending in the old
        // state's shade.
        img.gradientBottom = Color.Lerp(img.color, Color.black, 0.18f);
    }
}

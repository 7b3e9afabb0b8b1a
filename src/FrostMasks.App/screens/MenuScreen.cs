using System.Numerics;
using FrostMasks.App.content.look;
using FrostMasks.App.shell;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;

namespace FrostMasks.App.screens;

/// <summary>"Menu": the chosen character, and the camera or gallery for the face photo.</summary>
public static class MenuScreen
{
    public static void Build(GameEngine e)
    {
        var canvas = UiKit.Canvas(e, "MenuCanvas");
        var root = canvas.transform;
        UiKit.Backdrop(root, Backdrop.Night(540, 960, 1));
        var menu = canvas.gameObject.AddComponent<MenuController>();

        UiKit.Title(root, "Title", "", 110).Loc("Your Christmas friend", "Tu amigo navideño")
            .Place(new Vector2(0.5f, 0.88f), new Vector2(980, 200), Vector2.Zero);

        // One preview per character; the controller shows the chosen one.
        var previews = new Dictionary<string, GameObject>();
        foreach (var (field, en) in new[] { ("santa", "Santa"), ("munyeco", "Snowman"), ("reno", "Reindeer"), ("elfo", "Elf"), ("mama", "Mrs Claus"), ("elfa", "Elf girl") })
        {
            var card = UiKit.Panel(root, field, new Color(1, 1, 1, 0.14f), radius: 80);
            card.Place(new Vector2(0.5f, 0.56f), new Vector2(760, 860), Vector2.Zero);
            card.raycastTarget = false;
            UiKit.Label(card.transform, "Name", en, 80, Palette.Snow, bold: true).Place(new Vector2(0.5f, 0f), new Vector2(700, 140), new Vector2(0, 100));
            card.gameObject.SetActive(false);
            previews[field] = card.gameObject;
        }
        menu.santa = previews["santa"]; menu.munyeco = previews["munyeco"]; menu.reno = previews["reno"];
        menu.elfo = previews["elfo"]; menu.mama = previews["mama"]; menu.elfa = previews["elfa"];

        UiKit.PillButton(root, "CameraButton", "", Palette.Berry, menu.cameraPulsado, 60).Loc("Take a photo", "Hacer una foto")
            .Place(new Vector2(0.5f, 0.2f), new Vector2(760, 170), Vector2.Zero);
        UiKit.PillButton(root, "GalleryButton", "", Palette.Pine, menu.galeriaPulsado, 60).Loc("Choose a photo", "Elegir una foto")
            .Place(new Vector2(0.5f, 0.1f), new Vector2(760, 170), Vector2.Zero);
        UiKit.IconButton(root, "HomeButton", "⌂", Palette.NightLight, menu.homePulsado, 140)
            .Place(new Vector2(0f, 1f), new Vector2(140, 140), new Vector2(100, -100));
    }
}

/*
 * Builds the menu screen in code: a title, the character previews, two buttons that lead to the
 * face photo and a home button. MenuController, on the canvas object, receives the previews and
 * handles the buttons, so nothing is decided here.
 */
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
        var menu = canvas.gameObject.AddComponent<MenuController>();

        UiKit.Title(root, "Title", "", 110).Loc("Your Christmas friend", "Tu amigo navideño")
            .Place(new Vector2(0.5f, 0.88f), new Vector2(560, 200), Vector2.Zero);

        // One preview per character; the controller shows the chosen one.
        var p = CharacterPreview.Build(e, new[] { 1, 2, 3, 4, 5, 0 }, backdropVariant: 1);
        // The indexes follow the list above, not the ids themselves: p[0] belongs to id 1 and goes
        // to santa, p[5] belongs to id 0 and goes to elfa. Change the list and this line together.
        menu.santa = p[0]; menu.munyeco = p[1]; menu.reno = p[2]; menu.elfo = p[3]; menu.mama = p[4]; menu.elfa = p[5];

        UiKit.PillButton(root, "CameraButton", "", Palette.Berry, menu.cameraPulsado, 60).Loc("Take a photo", "Hacer una foto")
            .Place(new Vector2(0.5f, 0.2f), new Vector2(760, 170), Vector2.Zero);
        UiKit.PillButton(root, "GalleryButton", "", Palette.Pine, menu.galeriaPulsado, 60).Loc("Choose a photo", "Elegir una foto")
            .Place(new Vector2(0.5f, 0.1f), new Vector2(760, 170), Vector2.Zero);
        UiKit.IconButton(root, "HomeButton", "⌂", Palette.NightLight, menu.homePulsado, 140)
            .Place(new Vector2(0f, 1f), new Vector2(140, 140), new Vector2(100, -100));
    }
}

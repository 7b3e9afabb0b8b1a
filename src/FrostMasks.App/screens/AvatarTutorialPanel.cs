using System.Numerics;
using FrostMasks.App.content.look;
using FrostMasks.App.shell;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.screens;

/// <summary>The four-page avatar tutorial as a pop-up; "Next" pages through and the last one opens the stage.</summary>
public static class AvatarTutorialPanel
{
    public static GameObject Build(Transform parent, string name = "AvatarTutorial")
    {
        var shade = UiKit.Panel(parent, name, Palette.Shade, radius: 0);
        var controller = shade.gameObject.AddComponent<TutorialController>();
        var card = UiKit.Panel(shade.transform, "Card", Palette.PanelFill, radius: 70, shadow: 14);
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 1100), Vector2.Zero);
        card.outlineColor = Palette.Gold;
        card.outlineWidth = 8;

        var pages = new GameObject[4];
        var labels = new Text[4];
        string[] glyphs = { "☃", "✗", "✓", "☺" };
        for (int i = 0; i < 4; i++)
        {
            var page = UiKit.Node(card.transform, "t" + (i + 1));
            var glyph = UiKit.Label(page, "Picture", glyphs[i], 300, i == 1 ? Palette.Berry : Palette.Pine, bold: true);
            glyph.Place(new Vector2(0.5f, 0.68f), new Vector2(600, 420), Vector2.Zero);
            labels[i] = UiKit.Label(page, "Text", "", 62, Palette.Ink, bold: true);
            labels[i].Place(new Vector2(0.5f, 0.33f), new Vector2(800, 260), Vector2.Zero);
            page.gameObject.SetActive(i == 0);
            pages[i] = page.gameObject;
        }
        controller.t1 = pages[0]; controller.t2 = pages[1]; controller.t3 = pages[2]; controller.t4 = pages[3];
        controller.textTutorial1 = labels[0]; controller.textTutorial2 = labels[1];
        controller.textTutorial3 = labels[2]; controller.textTutorial4 = labels[3];

        int current = 1;
        UiKit.PillButton(card.transform, "NextPage", "", Palette.Berry, () => controller.cambiaPagina(++current), 56).Loc("Next", "Siguiente")
            .Place(new Vector2(0.5f, 0f), new Vector2(520, 150), new Vector2(0, 120));
        UiKit.IconButton(card.transform, "CloseTutorial", "✕", Palette.NightLight, () => shade.gameObject.SetActive(false), 110)
            .Place(new Vector2(1f, 1f), new Vector2(110, 110), new Vector2(-40, -40));
        shade.gameObject.SetActive(false);
        return shade.gameObject;
    }
}

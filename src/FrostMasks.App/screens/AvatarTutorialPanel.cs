/*
 * Builds a hidden four-page pop-up and returns its root, which the caller activates to show it.
 * The pages are stacked in one card with one active at a time, and the TutorialController on the
 * shade switches them. The page number lives in a local variable shared by the Next and close
 * handlers, so it lasts as long as the panel and must change together with the controller's page.
 * Closing rewinds to page one, ready for the next showing.
 */
using System.Numerics;
using FrostMasks.App.content.backgrounds;
using FrostMasks.App.content.look;
using FrostMasks.App.shell;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.screens;

/// <summary>The four-page avatar tutorial as a pop-up over the face step; "Next" pages through and the last page closes it.</summary>
public static class AvatarTutorialPanel
{
    public static GameObject Build(Transform parent, string name = "AvatarTutorial")
    {
        var shade = UiKit.Shade(parent, name);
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
            // Pages 2 and 3 (i = 1 and 2) show pictures, so their entries in glyphs serve only to
            // keep the last glyph at index 3.
            if (i is 1 or 2)
            {
                // Real examples of framing the face, bad and good, rather than a bare ✗ or ✓.
                var example = UiKit.Node(page, "Picture").gameObject.AddComponent<Image>();
                example.sprite = i == 1 ? FramingExamples.Bad() : FramingExamples.Good();
                example.preserveAspect = true;
                example.raycastTarget = false;
                example.Place(new Vector2(0.5f, 0.7f), new Vector2(780, 380), Vector2.Zero);
            }
            else
            {
                var glyph = UiKit.Label(page, "Picture", glyphs[i], 300, Palette.Pine, bold: true);
                glyph.Place(new Vector2(0.5f, 0.7f), new Vector2(600, 380), Vector2.Zero);
                glyph.bestFit = true;
            }
            labels[i] = UiKit.Label(page, "Text", "", 62, Palette.Ink, bold: true);
            labels[i].Place(new Vector2(0.5f, 0.32f), new Vector2(800, 250), Vector2.Zero);
            labels[i].bestFit = true;
            page.gameObject.SetActive(i == 0);
            pages[i] = page.gameObject;
        }
        controller.t1 = pages[0]; controller.t2 = pages[1]; controller.t3 = pages[2]; controller.t4 = pages[3];
        controller.textTutorial1 = labels[0]; controller.textTutorial2 = labels[1];
        controller.textTutorial3 = labels[2]; controller.textTutorial4 = labels[3];

        int current = 1;
        // Declared before the button exists because both handlers capture it; it is filled in
        // below, before a click can reach them.
        Text caption = null!;
        // Hiding alone would leave the old page and the "Got it!" caption for the next opening, so
        // the counter, the visible page and the caption are reset too.
        void Close()
        {
            shade.gameObject.SetActive(false);
            current = 1;
            controller.cambiaPagina(1);
            caption.text = UiText.Get(controller.Game.Device.Language, "Next");
        }
        // The last page sends the user back to framing the photo, not on to the stage without a face.
        var next = UiKit.PillButton(card.transform, "NextPage", "Next", Palette.Berry, () =>
        {
            // Pages count from 1: three clicks move 1 to 4, the caption changes on reaching 4, and
            // the fourth click finds current = 4 and closes.
            if (current >= pages.Length) { Close(); return; }
            controller.cambiaPagina(++current);
            if (current == pages.Length) caption.text = UiText.Get(controller.Game.Device.Language, "Got it!");
        }, 56);
        caption = next.GetComponentInChildren<Text>()!;
        next.Place(new Vector2(0.5f, 0f), new Vector2(520, 150), new Vector2(0, 120));
        UiKit.IconButton(card.transform, "CloseTutorial", "✕", Palette.NightLight, Close, 110)
            .Place(new Vector2(1f, 1f), new Vector2(110, 110), new Vector2(-40, -40));
        shade.gameObject.SetActive(false);
        return shade.gameObject;
    }
}

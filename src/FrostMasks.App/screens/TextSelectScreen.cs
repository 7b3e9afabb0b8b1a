/*
 * Builds the greeting screen in one pass: canvas, backdrop, safe-area node, then the input box,
 * counter, ready-made greetings and next button. The behaviour sits in the TextSelectorManager
 * added to the canvas. Build hands it the text field, the counter label and the next button
 * through its fields, and wires the control events back to its methods. The manager therefore has
 * to be added before the controls whose callbacks refer to it.
 */
using System.Numerics;
using FrostMasks.App.content.look;
using FrostMasks.App.shell;
using FrostMasks.App.stage;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.screens;

/// <summary>"4_TextSelect": write a greeting of up to 50 characters or pick a ready-made one.</summary>
public static class TextSelectScreen
{
    public static void Build(GameEngine e)
    {
        var canvas = UiKit.Canvas(e, "TextSelectCanvas");
        var root = canvas.transform;
        // Parented to the canvas root and not to the safe-area node, so the picture fills the
        // whole window while the controls keep inside the safe area.
        UiKit.Backdrop(root, Backdrop.Night(540, 960, 1));
        var safe = UiKit.Node(root, "SafeArea");
        // CanvasSafeArea finds its child by the name "SafeArea" in Awake, and only there, so the
        // node is created first and must keep that name.
        canvas.gameObject.AddComponent<CanvasSafeArea>();
        var manager = canvas.gameObject.AddComponent<TextSelectorManager>();

        UiKit.Title(safe, "Title", "", 100).Loc("Your greeting", "Tu saludo")
            .Place(new Vector2(0.5f, 1f), new Vector2(560, 160), new Vector2(0, -100));
        UiKit.IconButton(safe, "BackButton", "←", Palette.NightLight, manager.GoBack, 140)
            .Place(new Vector2(0f, 1f), new Vector2(140, 140), new Vector2(100, -100));

        var box = UiKit.Panel(safe, "InputBox", Palette.PanelFill, radius: 50f, shadow: 10f);
        box.Place(new Vector2(0.5f, 0.72f), new Vector2(940, 200), Vector2.Zero);
        box.outlineColor = Palette.Gold;
        box.outlineWidth = 6f;
        var field = box.gameObject.AddComponent<InputField>();
        field.targetGraphic = box;
        var text = UiKit.Label(box.transform, "Text", "", 56, Palette.Ink, bold: true);
        text.Rt().Stretch(40, 20, 40, 20);
        text.bestFit = true;
        var placeholder = UiKit.Label(box.transform, "Placeholder", "", 50, new Color(0.17f, 0.11f, 0.18f, 0.45f)).Loc("Write your greeting here", "Escribe aquí tu saludo");
        placeholder.Rt().Stretch(40, 20, 40, 20);
        field.textComponent = text;
        field.placeholder = placeholder;
        manager.textField = field;
        field.onValueChanged.AddListener(_ => manager.OnTextFieldValueChange());

        manager.numCharacters = UiKit.Label(safe, "Counter", "0/50", 46, Palette.Frost, bold: true, align: TextAnchor.MiddleRight)
            .Place(new Vector2(0.5f, 0.72f), new Vector2(900, 70), new Vector2(0, -170));

        UiKit.Label(safe, "ReadyMade", "", 50, Palette.Snow, bold: true).Loc("Or pick one", "O elige uno")
            .Place(new Vector2(0.5f, 0.55f), new Vector2(900, 80), Vector2.Zero);
        var colours = new[] { Palette.Berry, Palette.Pine, Palette.NightLight, Palette.GoldDark };
        // Greeting numbers in display order, paired with colours by position: the first button
        // shows greeting 1 in Berry, the last shows greeting 0 in GoldDark. Both arrays need the
        // same length.
        int[] order = { 1, 2, 3, 0 };
        for (int i = 0; i < order.Length; i++)
        {
            // A fresh variable for each pass: the click lambda captures it. Capturing i instead
            // would leave every button with the loop's final value, 4.
            int index = order[i];
            var b = UiKit.PillButton(safe, "Greeting" + index, TextSelectorManager.Greeting(index, e.Device.Language), colours[i], () => manager.SetTextFieldValue(index), 44);
            // Offsets run -130, -290, -450, -610; a step of 160 with a height of 130 leaves a gap
            // of 30.
            b.Place(new Vector2(0.5f, 0.55f), new Vector2(920, 130), new Vector2(0, -130 - i * 160));
        }

        var next = UiKit.IconButton(safe, "NextButton", "➜", Palette.Gold, manager.GoToNextScene, 150);
        // Above the banner strip the ads put at the bottom of this screen.
        next.Place(new Vector2(1f, 0f), new Vector2(150, 150), new Vector2(-110, 220));
        manager.nextButton = next;
    }
}

/*
 * Creates the canvases, panels, labels and buttons of the face-road screens and pickers in code.
 * Each builder makes a new UI object, adds its components, sets their fields and returns what the
 * caller needs to hold on to. Panels fill their parent, while labels and buttons are placed by an
 * anchor, a box size and an offset. The colours at the top are also the defaults when a caller
 * passes none.
 */
using System.Numerics;
using FrostMasks.App.shell;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.screens;

/// <summary>The few controls the face-road screens and pickers are built from: warm, rounded, festive.</summary>
internal static class FaceRoadWidgets
{
    public static readonly Color Night = Color.Hex("#14213D");
    public static readonly Color Snow = Color.Hex("#F7F4EA");
    public static readonly Color Berry = Color.Hex("#C8102E");
    public static readonly Color Pine = Color.Hex("#1E6B52");
    public static readonly Color Gold = Color.Hex("#F2C14E");

    public static GameObject Canvas(GameEngine e, string name, int sortingOrder)
    {
        var go = e.CreateUIObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>();
        // The scaler is added and the sorting order set first, so this forced layout already works
        // with both before the caller adds children.
        canvas.ForceLayout();
        return go;
    }

    public static Image Panel(GameEngine e, string name, Transform parent, Color colour, float cornerRadius = 0f)
    {
        var go = e.CreateUIObject(name, parent);
        ((RectTransform)go.transform).Stretch();
        var img = go.AddComponent<Image>();
        img.color = colour;
        img.cornerRadius = cornerRadius;
        // A radius of zero or less gives a plain rectangle.
        img.shape = cornerRadius > 0 ? ImageShape.RoundedRectangle : ImageShape.Rectangle;
        return img;
    }

    /// <summary>
    /// The text is shown exactly as given, unlike a Button caption, so the caller translates it
    /// first.
    /// </summary>
    public static Text Label(GameEngine e, string name, Transform parent, string text, float size, Vector2 anchor, Vector2 box, Vector2 offset, Color? colour = null, bool bold = false)
    {
        var go = e.CreateUIObject(name, parent);
        ((RectTransform)go.transform).Place(anchor, box, offset);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.bold = bold;
        t.color = colour ?? Snow;
        t.shadowColor = new Color(0, 0, 0, 0.35f);
        return t;
    }

    public static Button Button(GameEngine e, string name, Transform parent, string caption, Vector2 anchor, Vector2 box, Vector2 offset, Action onClick, Color? colour = null, float fontSize = 52f)
    {
        var go = e.CreateUIObject(name, parent);
        ((RectTransform)go.transform).Place(anchor, box, offset);
        var img = go.AddComponent<Image>();
        img.color = colour ?? Berry;
        // Half the height gives fully round ends, capped at 60 units: a box 110 high gets 55, one
        // 200 high gets 60.
        img.cornerRadius = MathF.Min(box.Y / 2f, 60f);
        img.shadow = 8f;
        img.outlineColor = new Color(1, 1, 1, 0.55f);
        img.outlineWidth = 4f;
        var button = go.AddComponent<Button>();
        button.onClick.AddListener(onClick);
        var label = e.CreateUIObject("Label", go.transform);
        ((RectTransform)label.transform).Stretch(12, 6, 12, 6);
        var t = label.AddComponent<Text>();
        // A caption is always one of the app's own texts: shown in the user's language.
        t.text = UiText.Get(e.Device.Language, caption);
        t.fontSize = fontSize;
        t.bold = true;
        t.color = Snow;
        // Translated captions differ in length, so the text is fitted to the inset box.
        t.bestFit = true;
        return button;
    }
}

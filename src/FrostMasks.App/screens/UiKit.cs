using System.Numerics;
using FrostMasks.App.content.look;
using FrostMasks.App.shell;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.screens;

/// <summary>
/// Builders for the app's controls in its one look: rounded panels, pill buttons with a soft shadow,
/// round icon buttons, gold titles with a berry outline. Sizes are in the 1080 × 1920 reference units.
/// </summary>
public static class UiKit
{
    public static Canvas Canvas(GameEngine e, string name = "Canvas", int sortingOrder = 0)
    {
        var go = e.CreateUIObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>();
        canvas.ForceLayout();
        return canvas;
    }

    public static RectTransform Node(Transform parent, string name)
    {
        var go = parent.gameObject.engine.CreateUIObject(name, parent);
        return ((RectTransform)go.transform).Stretch();
    }

    public static RectTransform Rt(this Component c) => (RectTransform)c.transform;

    public static Image Panel(Transform parent, string name, Color color, float radius = 56f, float shadow = 0f)
    {
        var rt = Node(parent, name);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        img.shadow = shadow;
        img.shape = radius > 0 ? ImageShape.RoundedRectangle : ImageShape.Rectangle;
        return img;
    }

    /// <summary>A full-screen picture behind everything else on the canvas.</summary>
    /// <summary>The full-window shade a modal sits on; it marks the modal as up while it shows.</summary>
    public static Image Shade(Transform parent, string name, Color? colour = null)
    {
        var shade = Panel(parent, name, colour ?? Palette.Shade, radius: 0);
        shade.gameObject.AddComponent<ModalShade>();
        return shade;
    }

    public static RawImage Backdrop(Transform parent, Texture2D picture)
    {
        var rt = Node(parent, "Backdrop");
        var raw = rt.gameObject.AddComponent<RawImage>();
        raw.texture = picture;
        raw.raycastTarget = false;
        return raw;
    }

    public static Text Label(Transform parent, string name, string text, float size, Color color, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var rt = Node(parent, name);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.bold = bold;
        t.alignment = align;
        return t;
    }

    /// <summary>A big festive heading: gold letters with a berry outline and a shadow.</summary>
    public static Text Title(Transform parent, string name, string text, float size = 110f)
    {
        var t = Label(parent, name, text, size, Palette.Gold, bold: true);
        t.outlineColor = Palette.BerryDark;
        t.outlineWidth = 7f;
        t.shadowColor = new Color(0, 0, 0, 0.35f);
        t.bestFit = true;
        return t;
    }

    public static Button PillButton(Transform parent, string name, string label, Color fill, Action? onClick, float fontSize = 60f, Color? textColor = null)
    {
        var img = Panel(parent, name, fill, radius: 90f, shadow: 10f);
        img.gradientBottom = Color.Lerp(fill, Color.black, 0.18f);
        img.outlineColor = new Color(1, 1, 1, 0.55f);
        img.outlineWidth = 5f;
        var button = img.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        if (onClick != null) button.onClick.AddListener(onClick);
        // A caption is always one of the app's own texts: shown in the user's language.
        var t = Label(img.transform, "Label", UiText.Get(parent.gameObject.engine.Device.Language, label), fontSize, textColor ?? Palette.Snow, bold: true);
        t.shadowColor = new Color(0, 0, 0, 0.3f);
        t.bestFit = true;
        t.Rt().Stretch(30, 8, 30, 8);
        return button;
    }

    /// <summary>A round button with a symbol (⌂, ⚙, ✕, ←, ★...).</summary>
    public static Button IconButton(Transform parent, string name, string glyph, Color fill, Action? onClick, float diameter = 150f)
    {
        var img = Panel(parent, name, fill, radius: 0, shadow: 8f);
        img.shape = ImageShape.Ellipse;
        img.gradientBottom = Color.Lerp(fill, Color.black, 0.2f);
        img.outlineColor = new Color(1, 1, 1, 0.6f);
        img.outlineWidth = 5f;
        img.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(diameter, diameter), Vector2.Zero);
        var button = img.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        if (onClick != null) button.onClick.AddListener(onClick);
        var t = Label(img.transform, "Glyph", glyph, diameter * 0.5f, Palette.Snow, bold: true);
        t.shadowColor = new Color(0, 0, 0, 0.3f);
        return button;
    }

    /// <summary>Lays children out in a vertical stack from the top of the parent.</summary>
    public static void Stack(IEnumerable<RectTransform> items, float top, float height, float gap, float width)
    {
        float y = -top;
        foreach (var rt in items)
        {
            rt.Place(new Vector2(0.5f, 1f), new Vector2(width, height), new Vector2(0, y), new Vector2(0.5f, 1f));
            y -= height + gap;
        }
    }

    public static T Place<T>(this T c, Vector2 anchor, Vector2 size, Vector2 offset) where T : Component
    {
        c.Rt().Place(anchor, size, offset);
        return c;
    }
}

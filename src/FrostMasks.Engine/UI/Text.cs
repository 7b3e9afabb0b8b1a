namespace FrostMasks.Engine.UI;

/// <summary>
/// A text label. Any script renders: the host picks a font with the glyphs, per line; characters
/// no installed font has are dropped.
/// </summary>
public class Text : Graphic
{
    public string text = "";
    /// <summary>In canvas units.</summary>
    public float fontSize = 48f;
    public bool bold;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>Wrap at the rectangle's width; otherwise one line per newline.</summary>
    public bool wrap = true;
    /// <summary>Shrink the font until the text fits the rectangle.</summary>
    public bool bestFit;
    public Color outlineColor = Color.clear;
    public float outlineWidth;
    public Color shadowColor = Color.clear;
    public float lineSpacing = 1.15f;

    public Text() { raycastTarget = false; }
}

using FrostMasks.Engine.Core;

namespace FrostMasks.Engine.UI;

/// <summary>Something a canvas draws inside its rectangle; raycast targets catch the pointer.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Tint applied by a button's transition; multiplied into the colour when drawn.</summary>
    public Color tint = Color.white;

    public Color drawColor => color * tint;
}

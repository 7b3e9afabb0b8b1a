namespace FrostMasks.Engine.UI;

/// <summary>
/// A UI picture: a sprite tinted by the colour, or with no sprite a flat shape in the colour —
/// rounded by default, with an optional outline, vertical gradient and soft shadow.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageShape shape = ImageShape.RoundedRectangle;
    /// <summary>Corner radius in canvas units.</summary>
    public float cornerRadius = 36f;
    public Color? gradientBottom;
    public Color outlineColor = Color.clear;
    public float outlineWidth;
    /// <summary>Shadow offset downwards in canvas units; 0 = none.</summary>
    public float shadow;
    public bool preserveAspect;
    /// <summary>0..1 of the picture shown, filling from the left; 1 = whole.</summary>
    public float fillAmount = 1f;
}

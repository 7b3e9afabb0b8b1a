namespace FrostMasks.Engine;

/// <summary>Text drawn in the 3D world, on the object's local XY plane facing +Z; shows in camera renders.</summary>
public sealed class TextMesh3D : Renderer
{
    public string text = "";
    /// <summary>Height of one line in world units.</summary>
    public float lineHeight = 0.3f;
    /// <summary>Longest line width in world units before wrapping; 0 = no wrapping.</summary>
    public float maxWidth;
    public Color color = Color.white;
    public Color outlineColor = new(0.35f, 0.05f, 0.05f, 1f);
    public float outlineWidth = 0.08f;
    public bool bold = true;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
}

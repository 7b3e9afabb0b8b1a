namespace FrostMasks.Engine;

/// <summary>A picture: a texture and the rectangle of it to show (texture pixels, origin bottom-left).</summary>
public sealed class Sprite
{
    public Texture2D texture { get; }
    public Rect rect { get; }
    public string name = "";
    /// <summary>Corner radius, in the sprite's own pixels, for nine-slice style rounded panels; 0 = stretch.</summary>
    public float border;

    public Sprite(Texture2D texture) : this(texture, new Rect(0, 0, texture.width, texture.height)) { }

    public Sprite(Texture2D texture, Rect rect)
    {
        this.texture = texture;
        this.rect = rect;
    }
}

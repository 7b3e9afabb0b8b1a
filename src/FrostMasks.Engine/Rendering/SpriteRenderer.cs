using System.Numerics;

namespace FrostMasks.Engine;

/// <summary>A flat picture in the 3D world, a quad on the object's local XY plane facing +Z.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.white;
    /// <summary>Size of the quad in world units before the transform's scale.</summary>
    public Vector2 size = Vector2.One;
    public bool flipX, flipY;
    public bool unlit = true;
}

using System.Numerics;

namespace FrostMasks.Engine;

/// <summary>
/// A post-render colour effect on a camera's image: out = matrix × (r, g, b, 1) + offset, then a vignette.
/// The renderer applies it after the camera has drawn.
/// </summary>
public sealed class ColorEffect
{
    public bool enabled = true;
    public Matrix4x4 matrix = Matrix4x4.Identity;
    public Vector4 offset = Vector4.Zero;
    /// <summary>0 = none; 1 = strong dark corners.</summary>
    public float vignette;
    public Color vignetteColor = Color.black;
}

using System.Numerics;
using FrostMasks.Engine;
using EngineMesh = FrostMasks.Engine.Mesh;

namespace FrostMasks.Desktop.Rendering;

/// <summary>
/// Everything one mesh draw depends on. Two equal draw calls under the same camera and lights put the same
/// pixels in the frame, which is what lets an unchanged backdrop be kept instead of drawn again.
/// </summary>
/// <param name="mesh">The engine mesh, or null for the renderer's unit quad.</param>
/// <param name="texture">An engine <see cref="Texture2D"/> or <see cref="RenderTexture"/>, or null for plain white.</param>
/// <param name="opaque">Every pixel it draws has alpha 1: it needs no blending, and its order among opaque draws does not matter.</param>
internal readonly record struct DrawCall(
    Renderer source, EngineMesh? mesh, int meshVersion, object? texture, int textureVersion,
    Color color, bool lit, float rim, Vector2 uvScale, Vector2 uvOffset, bool doubleSided, Matrix4x4 world, bool opaque)
{
    /// <summary>A render texture changes without a version, whenever its camera draws.</summary>
    public bool Repeatable => texture is not RenderTexture;
}

/// <summary>The camera, target and lights a frame's draws share.</summary>
internal readonly record struct FrameSetup(
    uint framebuffer, int width, int height, Vector3 position, Vector3 target, Vector3 up, float fovy, bool orthographic,
    float near, float far, Color clear, LightSetup lights);

/// <summary>Up to four lights as the lit shader receives them.</summary>
internal readonly record struct LightSetup(
    int count, Vector4 ambient, Vector3 dir0, Vector3 dir1, Vector3 dir2, Vector3 dir3,
    Vector4 col0, Vector4 col1, Vector4 col2, Vector4 col3);

/*
 * Pairs a mesh, null until one is set, with the drawing state inherited from Renderer.
 */
namespace FrostMasks.Engine;

public sealed class MeshRenderer : Renderer
{
    public Mesh? mesh;
}

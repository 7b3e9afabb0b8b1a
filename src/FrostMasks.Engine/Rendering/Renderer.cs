using FrostMasks.Engine.Core;

namespace FrostMasks.Engine;

/// <summary>Something drawn in 3D. Renderers draw only on cameras whose culling mask holds their layer.</summary>
public abstract class Renderer : Component
{
    public Material? material;
    /// <summary>Transparent renderers with a higher order draw later.</summary>
    public int sortingOrder;
    public bool visible = true;
}

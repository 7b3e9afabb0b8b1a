using FrostMasks.Engine.Core;

namespace FrostMasks.Engine;

/// <summary>A light; directional lights shine along the transform's forward.</summary>
public sealed class Light : Component
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 10f;
}

/*
 * Keeps ambient light and fog values as plain mutable fields, with fog off by default.
 */
namespace FrostMasks.Engine;

/// <summary>Scene-wide lighting.</summary>
public sealed class RenderSettings
{
    public Color ambientLight = new(0.45f, 0.45f, 0.52f, 1f);
    public Color fogColor = new(0.6f, 0.7f, 0.85f, 1f);
    public bool fog;
    public float fogDensity = 0.02f;
}

using System.Numerics;
using FrostMasks.Engine;

namespace FrostMasks.App.face;

/// <summary>
/// How opaque a worn face is at each point of its oval: solid in the middle, fading to clear towards the
/// oval's rim and, when the face's outline is known, outside the face itself (hair, neck, the photo's
/// background), so the character's own skin or hood shows there instead of a ring.
/// </summary>
public static class FaceEdgeFade
{
    /// <summary>Radii of the oval (0 centre, 1 rim) where the fade starts and where the face is gone.</summary>
    public const float RimStart = 0.72f, RimEnd = 0.97f;
    /// <summary>The fade across the face's outline: solid this far inside it, clear this far outside (UV units).</summary>
    public const float OutlineInside = 0.025f, OutlineOutside = 0.05f;

    public static float Alpha(Vector2 uv, FaceFeatures? face)
    {
        float ox = uv.X * 2 - 1, oy = uv.Y * 2 - 1;
        float r = MathF.Sqrt(ox * ox + oy * oy);
        float alpha = 1f - MathUtil.SmoothStep(0f, 1f, (r - RimStart) / (RimEnd - RimStart));
        if (face != null)
        {
            float d = face.DistanceToOutline(uv);
            float signed = face.Inside(uv) ? d : -d;
            alpha = MathF.Min(alpha, MathUtil.SmoothStep(0f, 1f, (signed + OutlineOutside) / (OutlineInside + OutlineOutside)));
        }
        return alpha;
    }
}

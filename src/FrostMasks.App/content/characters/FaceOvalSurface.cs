using System.Numerics;

namespace FrostMasks.App.content.characters;

/// <summary>
/// Where the face oval lies on a character's head: a point of the unit disc (ox, oy), which is also the face
/// picture's (u, v) = (0.5 + ox / 2, 0.5 + oy / 2), projected forward onto the head's ellipsoid and lifted
/// a little off it so the head never shows through.
/// </summary>
public readonly record struct FaceOvalSurface(Vector3 headCentre, Vector3 headRadii, Vector2 halfSize, float centreHeight)
{
    private const float Lift = 1.015f;

    public (Vector3 position, Vector3 normal) At(float ox, float oy)
    {
        float x = ox * halfSize.X, y = centreHeight + oy * halfSize.Y;
        float nx = x / headRadii.X, ny = y / headRadii.Y;
        float nz = MathF.Sqrt(MathF.Max(0.02f, 1 - nx * nx - ny * ny));
        var unit = new Vector3(nx, ny, nz);
        return (headCentre + unit * headRadii * Lift, Vector3.Normalize(unit / headRadii));
    }

    public static Vector2 Uv(float ox, float oy) => new(0.5f + ox * 0.5f, 0.5f + oy * 0.5f);
}

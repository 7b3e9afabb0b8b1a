using System.Numerics;
using FrostMasks.App.face;

namespace FrostMasks.App.Tests.Face;

/// <summary>
/// A 468-point face mesh laid out by hand in the pixels of a square picture, at the proportions of a face
/// framed in the face oval: only the points the features read are placed, the rest sit on the nose.
/// </summary>
internal static class SyntheticFace
{
    public const int Size = 400;

    /// <summary>Points in picture pixels, y down from the top row.</summary>
    public static Vector2[] Points(float eyeOpening = 14f)
    {
        var p = Enumerable.Repeat(new Vector2(200, 220), FaceFeatures.PointCount).ToArray();
        // The person's right eye shows on the picture's left.
        Eye(p, outer: 33, inner: 133, upper: 159, lower: 145, brows: new[] { 70, 105, 107 }, centreX: 140, eyeOpening);
        Eye(p, outer: 263, inner: 362, upper: 386, lower: 374, brows: new[] { 300, 334, 336 }, centreX: 260, eyeOpening);
        p[61] = new(150, 290); p[291] = new(250, 290);          // mouth corners
        p[13] = new(200, 287); p[14] = new(200, 293);           // inner lips
        p[0] = new(200, 275); p[17] = new(200, 305);            // outer lips
        p[2] = new(200, 250); p[1] = new(200, 230);             // nose base and tip
        p[152] = new(200, 360);                                 // chin
        int[] outline =
        {
            10, 338, 297, 332, 284, 251, 389, 356, 454, 323, 361, 288, 397, 365, 379, 378, 400, 377,
            152, 148, 176, 149, 150, 136, 172, 58, 132, 93, 234, 127, 162, 21, 54, 103, 67, 109,
        };
        for (int i = 0; i < outline.Length; i++)
        {
            // An egg: 120 px across each side, 150 px up to the forehead and 150 down to the chin.
            float a = -MathF.PI / 2 + MathF.Tau * i / outline.Length;
            p[outline[i]] = new Vector2(200 + 120 * MathF.Cos(a), 210 + 150 * MathF.Sin(a));
        }
        return p;
    }

    private static void Eye(Vector2[] p, int outer, int inner, int upper, int lower, int[] brows, float centreX, float opening)
    {
        float outerX = centreX < 200 ? centreX - 30 : centreX + 30, innerX = centreX < 200 ? centreX + 30 : centreX - 30;
        p[outer] = new(outerX, 180);
        p[inner] = new(innerX, 180);
        p[upper] = new(centreX, 180 - opening / 2);
        p[lower] = new(centreX, 180 + opening / 2);
        foreach (var b in brows) p[b] = new(centreX, 150);
    }

    public static FaceFeatures Features() => FaceFeatures.FromLandmarks(Points(), Size, Size) ?? throw new InvalidOperationException("the synthetic face must be usable");
}

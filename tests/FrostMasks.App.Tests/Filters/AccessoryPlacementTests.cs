using System.Numerics;
using FrostMasks.App.content.filters;
using FrostMasks.Engine;

namespace FrostMasks.App.Tests.Filters;

/// <summary>Where accessories sit on the face, from their meshes in face space (metres, +Y up, +Z out of the face).</summary>
public sealed class AccessoryPlacementTests
{
    private static Vector3[] PartsOf(Mesh mesh, Color colour) =>
        mesh.vertices.Where((_, i) => mesh.colors![i] == colour).ToArray();

    [Fact]
    public void The_snowmans_scarf_wraps_the_neck_under_the_chin_and_leaves_the_mouth_free()
    {
        var scarf = PartsOf(FilterMeshes.CoalSmileAndScarf, FilterMeshes.Red);
        Assert.NotEmpty(scarf);
        // Its top is at the chin, never up at the mouth; it goes round behind the chin, as a neck is.
        Assert.InRange(scarf.Max(p => p.Y), FaceAnchors.Chin.Y - 0.01f, FaceAnchors.Chin.Y + 0.005f);
        Assert.True(scarf.Max(p => p.Y) < FaceAnchors.MouthCentre.Y - 0.04f);
        Assert.True(scarf.Min(p => p.Z) < FaceAnchors.Chin.Z - 0.08f, "the scarf should wrap round the neck, not hang in front");
        // Seen from the front it is a band under the chin, not a ring hanging below it.
        var front = scarf.Where(p => p.Z > FaceAnchors.Chin.Z - 0.02f && MathF.Abs(p.X) < 0.02f).ToArray();
        Assert.NotEmpty(front);
        Assert.InRange(front.Max(p => p.Y), FaceAnchors.Chin.Y - 0.03f, FaceAnchors.Chin.Y + 0.005f);
    }

    [Fact]
    public void The_mrs_claus_bun_sits_on_top_of_the_head()
    {
        var bun = PartsOf(FilterMeshes.BunAndCheeks, FilterMeshes.Snow);
        Assert.NotEmpty(bun);
        Assert.True(bun.Min(p => p.Y) > FaceAnchors.Forehead.Y, $"the bun reaches down to {bun.Min(p => p.Y)}, below the forehead");
        float centreZ = (bun.Min(p => p.Z) + bun.Max(p => p.Z)) / 2;
        Assert.InRange(centreZ, FaceAnchors.Crown.Z - 0.04f, FaceAnchors.Crown.Z + 0.01f);
        Assert.InRange((bun.Min(p => p.X) + bun.Max(p => p.X)) / 2, -0.005f, 0.005f);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void Each_lens_lies_inside_its_frame_in_the_frames_shape(int variant, bool square)
    {
        var mesh = FilterMeshes.Glasses(variant);
        var lenses = PartsOf(mesh, FilterMeshes.LensTint);
        var frame = PartsOf(mesh, Color.white);
        foreach (var eye in new[] { FaceAnchors.LeftEye, FaceAnchors.RightEye })
        {
            // Half the distance between the eyes: the other lens stays out.
            bool Near(Vector3 p) => MathF.Abs(p.X - eye.X) < 0.03f && MathF.Abs(p.Y - eye.Y) < 0.03f && p.Z > eye.Z + 0.02f;
            var lens = lenses.Where(Near).Select(p => new Vector2(p.X - eye.X, p.Y - eye.Y)).ToArray();
            var rim = frame.Where(Near).Select(p => new Vector2(p.X - eye.X, p.Y - eye.Y)).ToArray();
            Assert.NotEmpty(lens);
            float frameOuter = rim.Max(p => MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
            float lensReach = lens.Max(p => MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
            Assert.True(lensReach < frameOuter, $"the lens reaches {lensReach:F4} beyond the frame's edge {frameOuter:F4}");
            // A square lens fills its frame's corners; a round one keeps clear of where a square's corners would be.
            float corner = lens.Max(p => MathF.Min(MathF.Abs(p.X), MathF.Abs(p.Y)));
            if (square) Assert.True(corner > 0.9f * lensReach, $"the square frame's lens is not square (corner {corner:F4}, side {lensReach:F4})");
            else Assert.True(corner < 0.75f * lensReach);
        }
    }
}

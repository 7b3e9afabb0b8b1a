using System.Numerics;
using FrostMasks.App.face;
using FrostMasks.Engine;

namespace FrostMasks.App.Tests.Face;

public class FaceWarpTests
{
    private static (Mesh mesh, FaceWarp warp, Vector2[] rest, Color[] restColours, FaceFeatures f) Warp()
    {
        var f = SyntheticFace.Features();
        var mesh = FaceSurfaces.Singing(f);
        var rest = (Vector2[])mesh.uv.Clone();
        var colours = (Color[])mesh.colors!.Clone();
        return (mesh, new FaceWarp(mesh, f), rest, colours, f);
    }

    /// <summary>The vertex whose rest UV is nearest the point.</summary>
    private static int Nearest(Vector2[] rest, Vector2 p) =>
        Enumerable.Range(0, rest.Length).MinBy(i => Vector2.DistanceSquared(rest[i], p));

    [Fact]
    public void At_rest_and_when_nothing_changes_the_surface_is_left_as_built()
    {
        var (mesh, warp, rest, colours, _) = Warp();
        int version = mesh.version;
        Assert.False(warp.Apply(0, 0));
        Assert.Equal(version, mesh.version);

        Assert.True(warp.Apply(0.8f, 0.5f));
        Assert.False(warp.Apply(0.8f, 0.5f));
        Assert.True(warp.Apply(0, 0));
        Assert.Equal(rest, mesh.uv);
        Assert.Equal(colours, mesh.colors);
        // Only values change, so the renderer may rewrite the buffers in place.
        Assert.Equal(0, mesh.shapeVersion);

        // The mouth starts to open from the face as it is: no jump at the first bit of song.
        warp.Apply(0.02f, 0.02f);
        for (int i = 0; i < rest.Length; i++) Assert.True(Vector2.Distance(rest[i], mesh.uv[i]) < 0.01f, $"vertex {i} jumped from {rest[i]} to {mesh.uv[i]}");
    }

    [Fact]
    public void An_open_mouth_stretches_the_lip_seam_into_a_shaded_opening_and_keeps_the_chin_and_cheeks()
    {
        var (mesh, warp, rest, colours, f) = Warp();
        warp.Apply(1, 0);
        var m = f.mouth;

        // Just under the seam in the middle: the opening, sampling what lay between the lips, darker than the lips.
        int inGap = Nearest(rest, new Vector2(m.centreU, m.seamV - 0.02f));
        Assert.InRange(mesh.uv[inGap].Y, m.lowerInnerV, m.upperInnerV);
        Assert.True(mesh.colors![inGap].r < colours[inGap].r * 0.8f);

        // Lower on the chin the skin has slid down: it shows what was higher up.
        int chin = Nearest(rest, new Vector2(m.centreU, (m.seamV + m.chinV) / 2));
        Assert.True(mesh.uv[chin].Y > rest[chin].Y + 0.01f);

        // The cheeks beside the mouth, the eyes and the forehead do not move with the jaw.
        foreach (var still in new[] { new Vector2(m.centreU + m.halfWidth * 1.3f, m.seamV), new Vector2(f.rightEye.centreU, f.rightEye.upperLidV), new Vector2(0.5f, 0.8f) })
        {
            int i = Nearest(rest, still);
            Assert.Equal(rest[i], mesh.uv[i]);
            Assert.Equal(colours[i], mesh.colors[i]);
        }
    }

    [Fact]
    public void Closed_lids_cover_each_eye_with_the_skin_of_the_lids_and_leave_the_cheeks()
    {
        var (mesh, warp, rest, _, f) = Warp();
        warp.Apply(0, 1);
        foreach (var eye in new[] { f.rightEye, f.leftEye })
        {
            int middle = Nearest(rest, new Vector2(eye.centreU, (eye.lowerLidV + eye.upperLidV) / 2));
            Assert.True(mesh.uv[middle].Y >= eye.upperLidV, $"eye at u {eye.centreU}: samples {mesh.uv[middle].Y}, lid at {eye.upperLidV}");
            // Just under the eye the lower lid's skin has risen a little: it shows what lay lower.
            int lowerLid = Nearest(rest, new Vector2(eye.centreU, eye.lowerLidV - eye.opening * 0.5f));
            Assert.True(mesh.uv[lowerLid].Y < rest[lowerLid].Y);
            int cheek = Nearest(rest, new Vector2(eye.centreU, eye.lowerLidV - 0.07f));
            Assert.Equal(rest[cheek], mesh.uv[cheek]);
        }
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    public void The_warp_never_folds_the_picture_over_itself(float open, float closed)
    {
        // Up every column, wherever the face at rest rises, the warped face must keep rising (or hold, across
        // the opening): a fold would show part of the face twice, upside down.
        var (mesh, warp, rest, _, _) = Warp();
        warp.Apply(open, closed);
        int columns = FaceSurfaces.SingingColumns;
        for (int c = 0; c < columns; c++)
            for (int r = 1; r < FaceSurfaces.SingingRows; r++)
            {
                int below = (r - 1) * columns + c, above = r * columns + c;
                if (rest[above].Y < rest[below].Y) continue;
                Assert.True(mesh.uv[above].Y >= mesh.uv[below].Y - 1e-5f, $"column {c}, rows {r - 1}-{r}: {mesh.uv[below].Y} then {mesh.uv[above].Y}");
                Assert.Equal(rest[above].X, mesh.uv[above].X);
            }
    }

    [Fact]
    public void Only_the_vertices_around_the_mouth_and_eyes_are_touched()
    {
        var (mesh, warp, _, _, _) = Warp();
        Assert.InRange(warp.MovedVertexCount, 40, mesh.vertices.Length / 2);
    }
}

/*
 * Checks the facial measurements worked out from a mesh of landmark points, and two things built
 * on them: where the worn surface takes its colours and how it fades out towards the edge. A
 * synthetic face with known proportions supplies the points, so expected values can be written as
 * plain fractions of the picture.
 */
using System.Numerics;
using FrostMasks.App.face;

namespace FrostMasks.App.Tests.Face;

public class FaceFeaturesTests
{
    [Fact]
    public void A_face_mesh_gives_eyes_above_the_mouth_in_picture_space_with_v_up()
    {
        var f = SyntheticFace.Features();
        Assert.Equal(0.35f, f.rightEye.centreU, 3);
        Assert.Equal(0.65f, f.leftEye.centreU, 3);
        Assert.Equal(0.55f, (f.rightEye.lowerLidV + f.rightEye.upperLidV) / 2, 3);
        Assert.Equal(0.035f, f.rightEye.opening, 3);
        // Less than the eyes' 0.55, because v grows upwards while landmark y grows downwards.
        Assert.Equal(0.275f, f.mouth.seamV, 3);
        Assert.Equal(0.125f, f.mouth.halfWidth, 3);
        Assert.True(f.Inside(new Vector2(0.5f, 0.5f)));
        Assert.False(f.Inside(new Vector2(0.1f, 0.9f)));
    }

    [Fact]
    public void The_fading_edge_takes_its_colour_from_just_inside_the_face()
    {
        var f = SyntheticFace.Features();
        // Beside the face (the synthetic outline reaches u 0.8 at mid height), in the hair or background:
        var pulled = f.PullInside(new Vector2(0.93f, 0.475f), 0.02f);
        Assert.True(f.Inside(pulled));
        // The pulled point lands at about the requested 0.02 inside the outline, give or take
        // 0.005.
        Assert.InRange(f.DistanceToOutline(pulled), 0.015f, 0.025f);
        // Well inside the face nothing moves.
        Assert.Equal(new Vector2(0.5f, 0.5f), f.PullInside(new Vector2(0.5f, 0.5f), 0.02f));
        // The worn surface samples nothing from outside the face.
        var mesh = FaceSurfaces.Singing(f);
        // Vertices on the outline itself may miss Inside by rounding, hence the small distance
        // allowed.
        Assert.All(mesh.uv, uv => Assert.True(f.Inside(uv) || f.DistanceToOutline(uv) < 1e-3f, $"{uv} lies outside the face"));
    }

    /// <summary>
    /// Each entry pairs a reason with a function that damages a good point set in one way; the
    /// reason becomes the failure message.
    /// </summary>
    public static TheoryData<string, Func<Vector2[], Vector2[]>> Unusable => new()
    {
        { "too few points", p => p.Take(100).ToArray() },
        { "a point not a number", p => { p[13] = new(float.NaN, 3); return p; } },
        { "mouth above the eyes", p => { p[13] = p[14] = new(200, 120); return p; } },
        { "mouth with no width", p => { p[291] = p[61]; return p; } },
        { "upside down", p => p.Select(q => new Vector2(q.X, SyntheticFace.Size - q.Y)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_mesh_that_is_not_a_usable_face_gives_no_features(string why, Func<Vector2[], Vector2[]> spoil)
    {
        Assert.True(FaceFeatures.FromLandmarks(spoil(SyntheticFace.Points()), SyntheticFace.Size, SyntheticFace.Size) == null, why);
    }

    [Fact]
    public void The_worn_face_is_solid_in_the_middle_and_clear_at_the_rim_and_outside_the_face()
    {
        var f = SyntheticFace.Features();
        Assert.Equal(1f, FaceEdgeFade.Alpha(new Vector2(0.5f, 0.5f), f));
        Assert.Equal(1f, FaceEdgeFade.Alpha(new Vector2(0.5f, 0.5f), null));
        Assert.Equal(0f, FaceEdgeFade.Alpha(new Vector2(0.5f, 0.995f), null));
        // Inside the oval but well outside the face's outline (the photo's background): gone.
        Assert.Equal(0f, FaceEdgeFade.Alpha(new Vector2(0.5f + 0.42f, 0.5f), f));
        // Without features just the oval counts, and it still shows this point, so the 0 above
        // comes from the face outline.
        Assert.True(FaceEdgeFade.Alpha(new Vector2(0.5f + 0.42f, 0.5f), null) > 0.3f);
        // Across the outline the fade is gradual, not a cut.
        float[] across = Enumerable.Range(0, 9).Select(i => FaceEdgeFade.Alpha(new Vector2(0.5f + 0.26f + i * 0.01f, 0.52f), f)).ToArray();
        // The samples run from u 0.76 to 0.84, across the outline near 0.8; a hard cut would give
        // no value between 0.2 and 0.8.
        Assert.Contains(across, a => a > 0.2f && a < 0.8f);
        for (int i = 1; i < across.Length; i++) Assert.True(across[i] <= across[i - 1]);
    }
}

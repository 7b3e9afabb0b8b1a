/*
 * Turns the canonical face mesh into synthetic landmark frames and checks the coefficients
 * estimated from them. Make edits a copy of the mesh into a named expression, AsFrame lays it out
 * in pixels, and Coefficients measures it together with a neutral mesh and estimates from the two
 * measures. The Expressions table drives two theories: one checks which coefficients respond, the
 * other that pose, size and place don't matter. The remaining tests cover a partly shut eye,
 * meshes that can't be measured and the neutral baseline.
 */
using System.Numerics;
using FrostMasks.Platform.FaceTracking;
using static FrostMasks.Platform.FaceTracking.BlendShapeLocationEnum;
using static FrostMasks.Platform.FaceTracking.FaceLandmarkIndex;

namespace FrostMasks.Platform.Tests.FaceTracking;

/// <summary>
/// The ratio arithmetic on synthetic meshes: the canonical face, edited into one expression at a time
/// and laid out as a frame's landmarks. This shows that each movement reaches its own coefficients and
/// no others, on the right side; it says nothing about how closely a real face matches a reference rig.
/// </summary>
public sealed class BlendShapeEstimatorTests(FaceModelsFixture models) : IClassFixture<FaceModelsFixture>
{
    private readonly Vector3[] canonical = CanonicalFaceMesh.Load(models.Files.GeometryPath).Vertices.ToArray();

    /// <summary>Face-space centimetres to frame pixels: 20 px a centimetre, Y down, Z away from the camera.</summary>
    private static Vector3[] AsFrame(Vector3[] face, Matrix4x4? turn = null, float scale = 20, float x0 = 320, float y0 = 240) =>
        face.Select(v =>
        {
            // The turn is applied in face space, before scaling and before the Y and Z flips, so
            // it rotates about the mesh's own origin.
            var t = turn is { } m ? Vector3.Transform(v, m) : v;
            // With the defaults, the point (1, 2, 3) lands at x = 320 + 20 = 340, y = 240 - 40 =
            // 200, z = -60. Z gets the same scale as X and Y, so distances keep their proportions
            // under a turn.
            return new Vector3(x0 + scale * t.X, y0 - scale * t.Y, -scale * t.Z);
        }).ToArray();

    /// <summary>
    /// Each mesh is measured by itself, so the two may differ in size and pose. Measure gives null
    /// for an unusable mesh, and .Value then throws. The result is indexed by the integer value of
    /// BlendShapeLocationEnum.
    /// </summary>
    private static float[] Coefficients(Vector3[] frameMesh, Vector3[] neutralMesh) =>
        BlendShapeEstimator.Estimate(FaceExpressionMetrics.Measure(frameMesh)!.Value, FaceExpressionMetrics.Measure(neutralMesh)!.Value);

    private static Vector3[] Edit(Vector3[] face, Action<Vector3[]> change)
    {
        // The tests use the canonical mesh as the neutral face too, so an edit in place would move
        // both sides of the comparison. Vector3 is a value type, so copying the array is enough.
        var copy = face.ToArray();
        change(copy);
        return copy;
    }

    private static void Move(Vector3[] v, int index, float dx, float dy) => v[index] += new Vector3(dx, dy, 0);

    /// <summary>
    /// Each name must have a case in Make, which throws for an unknown one. Each list must be
    /// complete: an estimated coefficient left out of it is required to stay near 0.
    /// </summary>
    public static TheoryData<string, BlendShapeLocationEnum[]> Expressions() => new()
    {
        { "right eye shut", [eyeBlink_R] },
        { "left eye shut", [eyeBlink_L] },
        { "both eyes wide", [eyeWide_L, eyeWide_R] },
        { "jaw open", [jawOpen] },
        { "smile", [mouthSmile_L, mouthSmile_R] },
        { "left half smile", [mouthSmile_L] },
        { "frown", [mouthFrown_L, mouthFrown_R] },
        { "pucker", [mouthPucker] },
        { "brows raised", [browInnerUp, browOuterUp_L, browOuterUp_R] },
        { "brows lowered", [browDown_L, browDown_R] },
        { "jaw to the left", [jawLeft] },
        { "mouth to the right", [mouthRight] },
    };

    private Vector3[] Make(string expression) => Edit(canonical, v =>
    {
        switch (expression)
        {
            // The upper lid lands exactly on the lower one, so the distance between these two
            // points is 0.
            case "right eye shut": v[RightEyeUpperLid] = v[RightEyeLowerLid]; break;
            case "left eye shut": v[LeftEyeUpperLid] = v[LeftEyeLowerLid]; break;
            case "both eyes wide":
                Move(v, RightEyeUpperLid, 0, 0.3f); Move(v, LeftEyeUpperLid, 0, 0.3f); break;
            case "jaw open":
                // Everything below the mouth corners drops; the corners go half as far, as on a real face.
                float cornerY = v[MouthRightCorner].Y;
                // The height is read before anything moves. The 0.05 margin keeps the corners out
                // of this loop, also if their heights differ by a hair, so they get just their own
                // half drop of 1.25.
                for (int i = 0; i < v.Length; i++) if (v[i].Y < cornerY - 0.05f) Move(v, i, 0, -2.5f);
                Move(v, MouthRightCorner, 0, -1.25f); Move(v, MouthLeftCorner, 0, -1.25f); break;
            case "smile":
                // Outward is -X for the person's right corner and +X for the left, hence the
                // opposite signs.
                Move(v, MouthRightCorner, -0.3f, 1.2f); Move(v, MouthLeftCorner, 0.3f, 1.2f); break;
            case "left half smile": Move(v, MouthLeftCorner, 0.3f, 1.2f); break;
            case "frown": Move(v, MouthRightCorner, 0, -0.8f); Move(v, MouthLeftCorner, 0, -0.8f); break;
            case "pucker":
                // Each corner moves by 32% of its own X toward the midline, whichever side it is
                // on: X = 2.5 would become 1.7, and -2.5 would become -1.7.
                Move(v, MouthRightCorner, -v[MouthRightCorner].X * 0.32f, 0); Move(v, MouthLeftCorner, -v[MouthLeftCorner].X * 0.32f, 0); break;
            case "brows raised":
                foreach (var i in new[] { RightBrowInner, LeftBrowInner, RightBrowOuter, LeftBrowOuter }) Move(v, i, 0, 1.1f); break;
            case "brows lowered":
                foreach (var i in new[] { RightBrowInner, LeftBrowInner, RightBrowOuter, LeftBrowOuter }) Move(v, i, 0, -0.6f); break;
            case "jaw to the left":
                // The person's left is face space's +X; the chin and the lower lip go with the jaw.
                float lipY = v[MouthRightCorner].Y;
                for (int i = 0; i < v.Length; i++) if (v[i].Y < lipY - 0.05f) Move(v, i, 1.5f, 0);
                Move(v, MouthRightCorner, 0.75f, 0); Move(v, MouthLeftCorner, 0.75f, 0); break;
            case "mouth to the right":
                // The corners move and the chin stays, which sets this apart from the sideways
                // jaw, where the points below the mouth travel twice as far as the corners.
                Move(v, MouthRightCorner, -1.5f, 0); Move(v, MouthLeftCorner, -1.5f, 0); break;
            default: throw new ArgumentException(expression);
        }
    });

    [Fact]
    public void The_neutral_face_against_itself_reads_zero_everywhere()
    {
        var face = AsFrame(canonical);
        // Exact zero is required, without tolerance, because both measures come from the same
        // array.
        Assert.All(Coefficients(face, face), c => Assert.Equal(0f, c));
    }

    [Theory]
    [MemberData(nameof(Expressions))]
    public void Each_movement_reaches_its_own_coefficients_and_no_others(string expression, BlendShapeLocationEnum[] expected)
    {
        var c = Coefficients(AsFrame(Make(expression)), AsFrame(canonical));
        foreach (var location in expected)
            Assert.True(c[(int)location] >= 0.7f, $"{expression}: {location} = {c[(int)location]:F2}");
        foreach (var other in BlendShapeEstimator.Estimated.Except(expected))
            Assert.True(c[(int)other] <= 0.15f, $"{expression}: {other} = {c[(int)other]:F2} should stay near 0");
        // Coefficients outside Estimated must be exactly 0, not merely small. The array must also
        // be long enough to be indexed by each enum value.
        foreach (var unmeasured in Enum.GetValues<BlendShapeLocationEnum>().Except(BlendShapeEstimator.Estimated))
            Assert.Equal(0f, c[(int)unmeasured]);
    }

    [Theory]
    [MemberData(nameof(Expressions))]
    public void Head_turn_size_and_place_in_the_frame_do_not_change_the_reading(string expression, BlendShapeLocationEnum[] _)
    {
        var neutralFront = AsFrame(canonical);
        var front = Coefficients(AsFrame(Make(expression)), neutralFront);
        var turn = Matrix4x4.CreateFromYawPitchRoll(25 * MathF.PI / 180, 10 * MathF.PI / 180, 30 * MathF.PI / 180);
        // The neutral mesh stays frontal at scale 20 while this one is turned and drawn at 45.
        // Turning both alike could hide a measure that depends on pose or size.
        var turned = Coefficients(AsFrame(Make(expression), turn, scale: 45, x0: 900, y0: 100), neutralFront);
        for (int i = 0; i < front.Length; i++)
            Assert.True(Math.Abs(front[i] - turned[i]) < 0.02f,
                $"{expression}: {(BlendShapeLocationEnum)i} reads {front[i]:F3} facing the camera, {turned[i]:F3} turned");
    }

    [Fact]
    public void A_half_shut_eye_reads_between_open_and_shut()
    {
        var half = Edit(canonical, v => v[RightEyeUpperLid] = Vector3.Lerp(v[RightEyeUpperLid], v[RightEyeLowerLid], 0.5f));
        var shut = Make("right eye shut");
        float halfBlink = Coefficients(AsFrame(half), AsFrame(canonical))[(int)eyeBlink_R];
        Assert.InRange(halfBlink, 0.4f, 0.9f);
        // Strictly less, so a reading that already reaches its top at half shut fails here.
        Assert.True(halfBlink < Coefficients(AsFrame(shut), AsFrame(canonical))[(int)eyeBlink_R]);
    }

    [Fact]
    public void A_collapsed_mesh_gives_no_measures()
    {
        // The number of points is right but they coincide, so there is no face size to form ratios
        // with, and the answer is null. A wrong number of points is the caller's mistake and
        // throws.
        Assert.Null(FaceExpressionMetrics.Measure(Enumerable.Repeat(new Vector3(5, 5, 0), Count).ToArray()));
        Assert.Throws<ArgumentException>(() => FaceExpressionMetrics.Measure(new Vector3[10]));
    }

    [Fact]
    public void The_neutral_face_is_the_median_of_the_first_frames_so_a_blink_among_them_does_not_count()
    {
        var open = FaceExpressionMetrics.Measure(AsFrame(canonical))!.Value;
        var blink = FaceExpressionMetrics.Measure(AsFrame(Make("right eye shut")))!.Value;
        var neutral = new NeutralExpression(sampleCount: 5);
        foreach (var m in new[] { open, blink, open, open })
        {
            neutral.Observe(m);
            Assert.Null(neutral.Baseline);
        }
        neutral.Observe(blink);
        // Of the five samples three are open and two are blinks, so the median is the open value
        // itself and exact equality holds. A mean would lie two fifths of the way toward the
        // blink.
        Assert.Equal(open, neutral.Baseline);

        neutral.Reset();
        Assert.Null(neutral.Baseline);
    }
}

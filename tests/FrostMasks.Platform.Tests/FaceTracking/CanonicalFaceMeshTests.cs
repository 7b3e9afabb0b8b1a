using FrostMasks.Platform.FaceTracking;

namespace FrostMasks.Platform.Tests.FaceTracking;

public sealed class CanonicalFaceMeshTests(FaceModelsFixture models) : IClassFixture<FaceModelsFixture>
{
    [Fact]
    public void Reads_the_canonical_face_with_the_person_s_left_on_plus_x_and_the_nose_forward()
    {
        var mesh = CanonicalFaceMesh.Load(models.Files.GeometryPath);
        Assert.Equal(468, mesh.Vertices.Count);
        var right = mesh.Vertices[FaceLandmarkIndex.RightEyeOuterCorner];
        var left = mesh.Vertices[FaceLandmarkIndex.LeftEyeOuterCorner];
        Assert.True(right.X < 0 && left.X > 0);
        Assert.Equal(-right.X, left.X, 3);
        Assert.Equal(right.Y, left.Y, 3);
        Assert.True(mesh.Vertices[FaceLandmarkIndex.Forehead].Y > mesh.Vertices[FaceLandmarkIndex.Chin].Y);
        Assert.True(mesh.Vertices[FaceLandmarkIndex.NoseTip].Z > right.Z);
        // Centimetres: outer eye corners of an adult are some 9 cm apart.
        Assert.InRange(left.X - right.X, 8f, 10f);
        Assert.True(mesh.RigidLandmarks.Count >= 6);
        Assert.All(mesh.RigidLandmarks, r => Assert.InRange(r.Id, 0, 467));
    }

    public static TheoryData<string, byte[]> Broken()
    {
        var real = File.ReadAllBytes(FaceModelFiles.FindDefault().GeometryPath);
        return new()
        {
            { "empty", [] },
            { "cut in half", real[..(real.Length / 2)] },
            { "cut inside a length prefix", real[..2] },
            { "a length running past the end", [0x0a, 0xff, 0xff, 0x03, 0x00] },
            { "an unknown wire type", [0x0b] },
            { "a message without a mesh", [0x18, 0x01] },
            { "a never-ending varint", [0x08, 0xff, 0xff, 0xff, 0xff, 0xff, 0xff, 0xff, 0xff, 0xff, 0xff, 0xff] },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_geometry_data_is_refused_as_invalid(string because, byte[] bytes)
    {
        var e = Record.Exception(() => CanonicalFaceMesh.Parse(bytes));
        Assert.True(e is InvalidDataException, $"{because}: {e?.GetType().Name ?? "no exception"}");
    }
}

/*
 * Checks the reader of the canonical face geometry, first on the model file from the fixture and
 * then on protobuf messages assembled by hand. Message writes a valid geometry, with its vertex
 * floats packed or tagged one by one, and uses Varint for the lengths. Broken supplies damaged or
 * incomplete input, partly cut from such a message. Whatever the damage, Parse must answer with
 * InvalidDataException.
 */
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

    /// <summary>A geometry message of our own: mesh (field 1) with 468 vertices whose x is the index, one rigid landmark.</summary>
    private static byte[] Message(bool packed, int vertices = 468)
    {
        var floats = new List<byte>();
        // Five floats a vertex, the position first. The values i, -i and 2i differ in sign or
        // size, so a swapped axis or a slipped stride shows: vertex 263 must read (263, -263,
        // 526).
        for (int i = 0; i < vertices; i++)
            foreach (var f in new float[] { i, -i, 2 * i, 0.5f, 0.5f })
            {
                // A tag is the field number times 8 plus the wire type: 3 × 8 + 5 = 0x1d.
                if (!packed) floats.Add(0x1d); // field 3, fixed32
                floats.AddRange(BitConverter.GetBytes(f));
            }
        var mesh = new List<byte> { 0x08, 0x00, 0x10, 0x00 };
        // Packed, the same field 3 has wire type 2 (0x1a) and one length in bytes: 468 × 5 × 4 =
        // 9360.
        if (packed) { mesh.Add(0x1a); mesh.AddRange(Varint(floats.Count)); }
        mesh.AddRange(floats);
        // Field 1 holds the id 7 and field 2, a fixed32, the weight 0.25.
        var rigid = new List<byte> { 0x08, 0x07, 0x15 };
        rigid.AddRange(BitConverter.GetBytes(0.25f));
        var message = new List<byte> { 0x0a };
        message.AddRange(Varint(mesh.Count));
        message.AddRange(mesh);
        message.Add(0x12);
        message.AddRange(Varint(rigid.Count));
        message.AddRange(rigid);
        message.AddRange(new byte[] { 0x18, 0x01 });
        return message.ToArray();
    }

    private static IEnumerable<byte> Varint(int value)
    {
        // Seven bits go out at a time, lowest first, with the high bit set while more follow: 300
        // becomes 0xAC, 0x02. The value must not be negative.
        for (; value >= 0x80; value >>= 7) yield return (byte)(value | 0x80);
        yield return (byte)value;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reads_vertex_buffers_written_packed_or_one_float_at_a_time(bool packed)
    {
        var mesh = CanonicalFaceMesh.Parse(Message(packed));
        Assert.Equal(new System.Numerics.Vector3(263, -263, 526), mesh.Vertices[263]);
        Assert.Equal([(7, 0.25f)], mesh.RigidLandmarks);
    }

    public static TheoryData<string, byte[]> Broken()
    {
        var good = Message(packed: false);
        // Some rows need decoding. 0xff 0xff 0x03 claims 65535 bytes where one remains; 0x0b is
        // field 1 with wire type 3; and 0xd4 0x03 is 84 + 3 × 128 = 468, one past the last vertex
        // index.
        return new()
        {
            { "empty", [] },
            { "cut in half", good[..(good.Length / 2)] },
            { "cut inside a length prefix", good[..2] },
            { "a mesh of 467 vertices", Message(packed: true, vertices: 467) },
            { "a length running past the end", [0x0a, 0xff, 0xff, 0x03, 0x00] },
            { "an unknown wire type", [0x0b] },
            { "a message without a mesh", [0x18, 0x01] },
            { "a never-ending varint", [0x08, 0xff, 0xff, 0xff, 0xff, 0xff, 0xff, 0xff, 0xff, 0xff, 0xff, 0xff] },
            { "a rigid landmark outside the mesh", [.. good, 0x12, 0x03, 0x08, 0xd4, 0x03] },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_geometry_data_is_refused_as_invalid(string because, byte[] bytes)
    {
        // Catching whatever is thrown lets the message name both the broken case and the wrong
        // exception type.
        var e = Record.Exception(() => CanonicalFaceMesh.Parse(bytes));
        Assert.True(e is InvalidDataException, $"{because}: {e?.GetType().Name ?? "no exception"}");
    }
}

/*
 * Turns the bytes of a protobuf message into 468 mesh points and a list of weighted landmarks.
 * Parse walks the outer message with a ProtoReader and hands each nested message, as a slice of
 * the same bytes, to ReadVertexBuffer or ReadWeightedLandmark, which walk it with a reader of
 * their own. Fields that are not needed are skipped, so a richer message still loads, while a
 * malformed one ends in InvalidDataException. The mesh object is built last, once the float count,
 * the coordinates and the landmark ids have been checked.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace FrostMasks.Platform.FaceTracking;

/// <summary>
/// The canonical 3D face that head poses are solved against, read from the face-geometry metadata
/// (a protobuf message: canonical mesh = field 1 with vertex buffer field 3 of x, y, z, u, v floats;
/// rigid landmark basis = repeated field 2 of {landmark id = 1, weight = 2}). Units are centimetres,
/// axes as in face space (+X the person's left, +Y up, +Z out of the face).
/// </summary>
public sealed class CanonicalFaceMesh
{
    public const int VertexCount = 468;
    /// <summary>
    /// Stride of the flat buffer. The u and v of each vertex are counted but dropped, so a full
    /// buffer holds 468 × 5 = 2340 floats.
    /// </summary>
    private const int FloatsPerVertex = 5;

    private CanonicalFaceMesh(Vector3[] vertices, (int Id, float Weight)[] rigidLandmarks)
    {
        Vertices = vertices;
        RigidLandmarks = rigidLandmarks;
    }

    public IReadOnlyList<Vector3> Vertices { get; }

    /// <summary>Landmarks that move least with expressions, with their weights.</summary>
    public IReadOnlyList<(int Id, float Weight)> RigidLandmarks { get; }

    public static CanonicalFaceMesh Load(string path) => Parse(File.ReadAllBytes(path));

    /// <exception cref="InvalidDataException">the bytes are not such a message, or hold no 468-vertex mesh</exception>
    public static CanonicalFaceMesh Parse(ReadOnlySpan<byte> message)
    {
        // Stays null when the message has no field 1; a second field 1 replaces the earlier buffer
        // rather than adding to it.
        List<float>? vertexBuffer = null;
        var rigid = new List<(int, float)>();
        var reader = new ProtoReader(message);
        while (reader.Next(out int field, out int wireType))
        {
            // Next reads just the key, so each branch must consume the value, or its bytes would
            // be taken for the next key.
            if (field == 1 && wireType == 2)
                vertexBuffer = ReadVertexBuffer(reader.Bytes());
            else if (field == 2 && wireType == 2)
                rigid.Add(ReadWeightedLandmark(reader.Bytes()));
            else
                reader.Skip(wireType);
        }

        // The exact count keeps the indexing below in range.
        if (vertexBuffer is null || vertexBuffer.Count != VertexCount * FloatsPerVertex)
            throw new InvalidDataException(
                $"face geometry holds {vertexBuffer?.Count ?? 0} vertex floats, expected {VertexCount * FloatsPerVertex}");
        var vertices = new Vector3[VertexCount];
        for (int i = 0; i < VertexCount; i++)
        {
            // Vertex 2 starts at float 10: floats 10 to 12 are its position, 13 and 14 its u and
            // v.
            int o = i * FloatsPerVertex;
            vertices[i] = new Vector3(vertexBuffer[o], vertexBuffer[o + 1], vertexBuffer[o + 2]);
            if (!float.IsFinite(vertices[i].X) || !float.IsFinite(vertices[i].Y) || !float.IsFinite(vertices[i].Z))
                throw new InvalidDataException($"face geometry vertex {i} is not finite");
        }
        // An entry without an id arrives as -1 and is refused here, so each id in RigidLandmarks
        // can index Vertices directly.
        foreach (var (id, _) in rigid)
            if (id < 0 || id >= VertexCount)
                throw new InvalidDataException($"face geometry names landmark {id}, outside the mesh");
        return new CanonicalFaceMesh(vertices, rigid.ToArray());
    }

    private static List<float> ReadVertexBuffer(ReadOnlySpan<byte> mesh)
    {
        var floats = new List<float>(VertexCount * FloatsPerVertex);
        var reader = new ProtoReader(mesh);
        while (reader.Next(out int field, out int wireType))
        {
            // Repeated floats may come one per key (wire type 5) or packed in one block (wire type
            // 2). Both append to the same list, so a mix keeps its order.
            if (field == 3 && wireType == 5)
                floats.Add(reader.Fixed32Float());
            else if (field == 3 && wireType == 2)
            {
                var packed = reader.Bytes();
                // A leftover of 1 to 3 bytes would otherwise make the float read throw
                // ArgumentOutOfRangeException instead of the documented InvalidDataException.
                if (packed.Length % 4 != 0) throw new InvalidDataException("packed vertex buffer length is not a multiple of 4");
                for (int i = 0; i < packed.Length; i += 4)
                    floats.Add(BinaryPrimitives.ReadSingleLittleEndian(packed[i..]));
            }
            else
                reader.Skip(wireType);
        }
        return floats;
    }

    private static (int, float) ReadWeightedLandmark(ReadOnlySpan<byte> entry)
    {
        // Marks an entry that names no landmark; Parse rejects it. A missing weight stays 0.
        int id = -1;
        float weight = 0;
        var reader = new ProtoReader(entry);
        while (reader.Next(out int field, out int wireType))
        {
            // Capped before the cast, so a huge varint cannot wrap into a valid-looking id: it
            // becomes int.MaxValue and fails Parse's range check.
            if (field == 1 && wireType == 0) id = (int)Math.Min(reader.Varint(), int.MaxValue);
            else if (field == 2 && wireType == 5) weight = reader.Fixed32Float();
            else reader.Skip(wireType);
        }
        return (id, weight);
    }

    /// <summary>Just enough of the protobuf wire format, with every length checked.</summary>
    private ref struct ProtoReader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> data = data;
        /// <summary>
        /// Offset of the next unread byte. It never passes data.Length, because Varint and Take
        /// check before they advance.
        /// </summary>
        private int position;

        public bool Next(out int field, out int wireType)
        {
            field = wireType = 0;
            if (position >= data.Length) return false;
            ulong key = Varint();
            // The low three bits are the wire type and the rest the field number: key 26 is field
            // 3, wire type 2.
            field = (int)(key >> 3);
            wireType = (int)(key & 7);
            if (field == 0) throw new InvalidDataException("protobuf field number 0");
            return true;
        }

        /// <summary>
        /// Seven bits per byte, lowest group first, with the high bit set while more follow: 0xAC
        /// 0x02 gives 44 + (2 &lt;&lt; 7) = 300. Ten bytes without an end are refused.
        /// </summary>
        public ulong Varint()
        {
            ulong result = 0;
            for (int shift = 0; shift < 64; shift += 7)
            {
                if (position >= data.Length) throw new InvalidDataException("protobuf varint runs past the end");
                byte b = data[position++];
                result |= (ulong)(b & 0x7f) << shift;
                if (b < 0x80) return result;
            }
            throw new InvalidDataException("protobuf varint too long");
        }

        public float Fixed32Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

        public ReadOnlySpan<byte> Bytes()
        {
            ulong length = Varint();
            // Compared as ulong before the cast, so an oversized length cannot become a negative
            // or small int.
            if (length > (ulong)(data.Length - position)) throw new InvalidDataException("protobuf length runs past the end");
            return Take((int)length);
        }

        /// <summary>
        /// Steps over a value by its wire type alone. A type of unknown size must throw, since the
        /// next key could not be found.
        /// </summary>
        public void Skip(int wireType)
        {
            switch (wireType)
            {
                case 0: Varint(); break;
                case 1: Take(8); break;
                case 2: Bytes(); break;
                case 5: Take(4); break;
                default: throw new InvalidDataException($"protobuf wire type {wireType} not supported");
            }
        }

        /// <summary>
        /// Returns a view into data, not a copy, and moves past it.
        /// </summary>
        private ReadOnlySpan<byte> Take(int count)
        {
            if (count > data.Length - position) throw new InvalidDataException("protobuf value runs past the end");
            var span = data.Slice(position, count);
            position += count;
            return span;
        }
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace FrostMasks.Platform.Recording;

/// <summary>
/// Turns RGBA pictures (rows top-down) into NV12, BT.601 studio range as x264 expects by default, each chroma
/// sample the mean of its 2 × 2 block. Done here in vector steps it costs a fraction of ffmpeg's general
/// scaler doing the same, and the picture crosses the pipe at 1.5 bytes a pixel instead of 4.
/// </summary>
public static class Nv12Converter
{
    public static int Bytes(int width, int height) => width * height * 3 / 2;

    /// <summary>Converts; <paramref name="width"/> and <paramref name="height"/> must be even.</summary>
    public static void FromRgba(ReadOnlySpan<byte> rgba, int width, int height, Span<byte> nv12)
    {
        if ((width | height) % 2 != 0) throw new ArgumentException($"{width}x{height} is not even");
        if (rgba.Length < width * height * 4 || nv12.Length < Bytes(width, height)) throw new ArgumentException("a buffer is too small");
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba);
        var chroma = nv12[(width * height)..];
        for (int y = 0; y < height; y += 2)
        {
            var row0 = pixels.Slice(y * width, width);
            var row1 = pixels.Slice((y + 1) * width, width);
            Luma(row0, nv12.Slice(y * width, width));
            Luma(row1, nv12.Slice((y + 1) * width, width));
            Chroma(row0, row1, chroma.Slice(y / 2 * width, width));
        }
    }

    private static void Luma(ReadOnlySpan<uint> row, Span<byte> into)
    {
        int x = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            ref var src = ref MemoryMarshal.GetReference(row);
            ref var dst = ref MemoryMarshal.GetReference(into);
            for (; x + 32 <= row.Length; x += 32)
            {
                var a = LumaOf(Vector256.LoadUnsafe(ref src, (nuint)x));
                var b = LumaOf(Vector256.LoadUnsafe(ref src, (nuint)x + 8));
                var c = LumaOf(Vector256.LoadUnsafe(ref src, (nuint)x + 16));
                var d = LumaOf(Vector256.LoadUnsafe(ref src, (nuint)x + 24));
                Vector256.Narrow(Vector256.Narrow(a, b), Vector256.Narrow(c, d)).StoreUnsafe(ref dst, (nuint)x);
            }
        }
        for (; x < row.Length; x++)
        {
            uint p = row[x];
            into[x] = (byte)(((66 * (p & 0xFF) + 129 * ((p >> 8) & 0xFF) + 25 * ((p >> 16) & 0xFF) + 128) >> 8) + 16);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<uint> LumaOf(Vector256<uint> p)
    {
        var mask = Vector256.Create(0xFFu);
        var r = p & mask;
        var g = (p >> 8) & mask;
        var b = (p >> 16) & mask;
        return ((r * 66 + g * 129 + b * 25 + Vector256.Create(128u)) >> 8) + Vector256.Create(16u);
    }

    // The sums of four pixels keep ten bits; the constant keeps every intermediate positive.
    private const uint ChromaBias = (128u << 10) + 512;

    private static void Chroma(ReadOnlySpan<uint> row0, ReadOnlySpan<uint> row1, Span<byte> into)
    {
        int x = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            ref var a = ref MemoryMarshal.GetReference(row0);
            ref var b = ref MemoryMarshal.GetReference(row1);
            ref var dst = ref Unsafe.As<byte, ushort>(ref MemoryMarshal.GetReference(into));
            for (; x + 32 <= row0.Length; x += 32)
            {
                var q0 = ChromaOf(Vector256.LoadUnsafe(ref a, (nuint)x), Vector256.LoadUnsafe(ref b, (nuint)x));
                var q1 = ChromaOf(Vector256.LoadUnsafe(ref a, (nuint)x + 8), Vector256.LoadUnsafe(ref b, (nuint)x + 8));
                var q2 = ChromaOf(Vector256.LoadUnsafe(ref a, (nuint)x + 16), Vector256.LoadUnsafe(ref b, (nuint)x + 16));
                var q3 = ChromaOf(Vector256.LoadUnsafe(ref a, (nuint)x + 24), Vector256.LoadUnsafe(ref b, (nuint)x + 24));
                Vector256.Narrow(Vector256.Narrow(q0, q1), Vector256.Narrow(q2, q3)).StoreUnsafe(ref dst, (nuint)(x / 2));
            }
        }
        for (; x < row0.Length; x += 2)
        {
            uint p = row0[x], q = row0[x + 1], s = row1[x], t = row1[x + 1];
            uint r = (p & 0xFF) + (q & 0xFF) + (s & 0xFF) + (t & 0xFF);
            uint g = ((p >> 8) & 0xFF) + ((q >> 8) & 0xFF) + ((s >> 8) & 0xFF) + ((t >> 8) & 0xFF);
            uint bl = ((p >> 16) & 0xFF) + ((q >> 16) & 0xFF) + ((s >> 16) & 0xFF) + ((t >> 16) & 0xFF);
            into[x] = (byte)((112 * bl + ChromaBias - 38 * r - 74 * g) >> 10);
            into[x + 1] = (byte)((112 * r + ChromaBias - 94 * g - 18 * bl) >> 10);
        }
    }

    /// <summary>Four 2 × 2 blocks from eight pixels of two rows: U | V &lt;&lt; 8 of each, one to a 64-bit lane.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<ulong> ChromaOf(Vector256<uint> top, Vector256<uint> bottom)
    {
        // Each 64-bit lane holds two neighbouring pixels: adding its halves sums the pair.
        var mask = Vector256.Create(0xFFul);
        var t = top.AsUInt64();
        var u = bottom.AsUInt64();
        Vector256<ulong> Sum(int shift) =>
            ((t >> shift) & mask) + ((t >> (shift + 32)) & mask) + ((u >> shift) & mask) + ((u >> (shift + 32)) & mask);
        // The sums fit the low 32 bits of each lane, so the arithmetic runs on 32-bit lanes; the high ones are dropped.
        var r = Sum(0).AsUInt32();
        var g = Sum(8).AsUInt32();
        var b = Sum(16).AsUInt32();
        var bias = Vector256.Create(ChromaBias);
        var cb = (b * 112 + bias - r * 38 - g * 74) >> 10;
        var cr = (r * 112 + bias - g * 94 - b * 18) >> 10;
        // Narrowing keeps the low 32 bits of each lane, where the block's values are.
        return (cb | (cr << 8)).AsUInt64();
    }
}

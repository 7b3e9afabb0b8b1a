using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace FrostMasks.Platform.Recording;

/// <summary>
/// Turns RGBA pictures into NV12, BT.601 studio range as x264 expects by default, each chroma sample the mean of
/// its 2 × 2 block. Done here in vector steps it costs a fraction of ffmpeg's general scaler doing the same, and
/// the picture crosses the pipe at 1.5 bytes a pixel instead of 4. Pictures read back from GL, whose rows run
/// bottom-up, are turned upright on the way.
/// </summary>
public static class Nv12Converter
{
    /// <summary>The widest vector steps this processor takes: 512 or 256 bits, 0 for none.</summary>
    internal static readonly int WidestVectorBits = Avx512BW.IsSupported ? 512 : Avx2.IsSupported ? 256 : 0;

    public static int Bytes(int width, int height) => width * height * 3 / 2;

    /// <summary>Converts; <paramref name="width"/> and <paramref name="height"/> must be even.</summary>
    public static void FromRgba(ReadOnlySpan<byte> rgba, int width, int height, Span<byte> nv12, bool rowsBottomUp = false) =>
        FromRgba(rgba, width, height, nv12, rowsBottomUp, WidestVectorBits);

    /// <summary>Converts in vector steps of at most <paramref name="vectorBits"/> (no wider than <see cref="WidestVectorBits"/>).</summary>
    internal static void FromRgba(ReadOnlySpan<byte> rgba, int width, int height, Span<byte> nv12, bool rowsBottomUp, int vectorBits)
    {
        vectorBits = Math.Min(vectorBits, WidestVectorBits);
        if ((width | height) % 2 != 0) throw new ArgumentException($"{width}x{height} is not even");
        if (rgba.Length < width * height * 4 || nv12.Length < Bytes(width, height)) throw new ArgumentException("a buffer is too small");
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba);
        var chroma = nv12[(width * height)..];
        for (int y = 0; y < height; y += 2)
        {
            var row0 = pixels.Slice((rowsBottomUp ? height - 1 - y : y) * width, width);
            var row1 = pixels.Slice((rowsBottomUp ? height - 2 - y : y + 1) * width, width);
            Luma(row0, nv12.Slice(y * width, width), vectorBits);
            Luma(row1, nv12.Slice((y + 1) * width, width), vectorBits);
            Chroma(row0, row1, chroma.Slice(y / 2 * width, width), vectorBits);
        }
    }

    // The weights of BT.601 studio range in eighths of a bit: luma in 8 bits, chroma from the sums of four
    // pixels (ten bits). Multiply-and-add of 16-bit pairs does two of a pixel's products in one step: a pixel's
    // RGBA read as two 16-bit lanes masked to their low bytes is (R, B), shifted by a byte (G, A).
    private const int LumaR = 66, LumaG = 129, LumaB = 25;
    private const int UR = -38, UG = -74, UB = 112, VR = 112, VG = -94, VB = -18;
    // The constant keeps every intermediate positive and rounds.
    private const int ChromaBias = (128 << 10) + 512;
    private const uint LowBytes = 0x00FF00FF;
    private static int Pair(int low, int high) => (high << 16) | (low & 0xFFFF);

    // A row shorter than a vector step is done one pixel at a time; a longer one that does not end on a step
    // ends with a step that overlaps the one before, writing the same values again.
    private static void Luma(ReadOnlySpan<uint> row, Span<byte> into, int vectorBits)
    {
        int x = 0, n = row.Length;
        ref var src = ref MemoryMarshal.GetReference(row);
        ref var dst = ref MemoryMarshal.GetReference(into);
        if (vectorBits >= 512 && n >= 64)
            for (; x < n; x += 64)
            {
                x = Math.Min(x, n - 64);
                Vector512.Narrow(
                    Vector512.Narrow(LumaOf(Vector512.LoadUnsafe(ref src, (nuint)x)), LumaOf(Vector512.LoadUnsafe(ref src, (nuint)x + 16))),
                    Vector512.Narrow(LumaOf(Vector512.LoadUnsafe(ref src, (nuint)x + 32)), LumaOf(Vector512.LoadUnsafe(ref src, (nuint)x + 48))))
                    .AsByte().StoreUnsafe(ref dst, (nuint)x);
            }
        else if (vectorBits >= 256 && n >= 32)
            for (; x < n; x += 32)
            {
                x = Math.Min(x, n - 32);
                Vector256.Narrow(
                    Vector256.Narrow(LumaOf(Vector256.LoadUnsafe(ref src, (nuint)x)), LumaOf(Vector256.LoadUnsafe(ref src, (nuint)x + 8))),
                    Vector256.Narrow(LumaOf(Vector256.LoadUnsafe(ref src, (nuint)x + 16)), LumaOf(Vector256.LoadUnsafe(ref src, (nuint)x + 24))))
                    .AsByte().StoreUnsafe(ref dst, (nuint)x);
            }
        for (; x < n; x++)
        {
            uint p = row[x];
            into[x] = (byte)(((LumaR * (p & 0xFF) + LumaG * ((p >> 8) & 0xFF) + LumaB * ((p >> 16) & 0xFF) + 128) >> 8) + 16);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<int> LumaOf(Vector512<uint> p)
    {
        var mask = Vector512.Create(LowBytes);
        var sum = Avx512BW.MultiplyAddAdjacent((p & mask).AsInt16(), Vector512.Create(Pair(LumaR, LumaB)).AsInt16())
                + Avx512BW.MultiplyAddAdjacent(((p >> 8) & mask).AsInt16(), Vector512.Create(Pair(LumaG, 0)).AsInt16());
        return ((sum + Vector512.Create(128)) >> 8) + Vector512.Create(16);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<int> LumaOf(Vector256<uint> p)
    {
        var mask = Vector256.Create(LowBytes);
        var sum = Avx2.MultiplyAddAdjacent((p & mask).AsInt16(), Vector256.Create(Pair(LumaR, LumaB)).AsInt16())
                + Avx2.MultiplyAddAdjacent(((p >> 8) & mask).AsInt16(), Vector256.Create(Pair(LumaG, 0)).AsInt16());
        return ((sum + Vector256.Create(128)) >> 8) + Vector256.Create(16);
    }

    private static void Chroma(ReadOnlySpan<uint> row0, ReadOnlySpan<uint> row1, Span<byte> into, int vectorBits)
    {
        int x = 0, n = row0.Length;
        ref var a = ref MemoryMarshal.GetReference(row0);
        ref var b = ref MemoryMarshal.GetReference(row1);
        ref var dst = ref Unsafe.As<byte, ushort>(ref MemoryMarshal.GetReference(into));
        if (vectorBits >= 512 && n >= 64)
            for (; x < n; x += 64)
            {
                x = Math.Min(x, n - 64);
                Vector512.Narrow(Vector512.Narrow(Blocks512(ref a, ref b, x), Blocks512(ref a, ref b, x + 16)), Vector512.Narrow(Blocks512(ref a, ref b, x + 32), Blocks512(ref a, ref b, x + 48)))
                    .StoreUnsafe(ref dst, (nuint)(x / 2));
            }
        else if (vectorBits >= 256 && n >= 32)
            for (; x < n; x += 32)
            {
                x = Math.Min(x, n - 32);
                Vector256.Narrow(Vector256.Narrow(Blocks256(ref a, ref b, x), Blocks256(ref a, ref b, x + 8)), Vector256.Narrow(Blocks256(ref a, ref b, x + 16), Blocks256(ref a, ref b, x + 24)))
                    .StoreUnsafe(ref dst, (nuint)(x / 2));
            }
        for (; x < n; x += 2)
        {
            uint p = row0[x], q = row0[x + 1], s = row1[x], t = row1[x + 1];
            int r = (int)((p & 0xFF) + (q & 0xFF) + (s & 0xFF) + (t & 0xFF));
            int g = (int)(((p >> 8) & 0xFF) + ((q >> 8) & 0xFF) + ((s >> 8) & 0xFF) + ((t >> 8) & 0xFF));
            int bl = (int)(((p >> 16) & 0xFF) + ((q >> 16) & 0xFF) + ((s >> 16) & 0xFF) + ((t >> 16) & 0xFF));
            into[x] = (byte)((UR * r + UG * g + UB * bl + ChromaBias) >> 10);
            into[x + 1] = (byte)((VR * r + VG * g + VB * bl + ChromaBias) >> 10);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<ulong> Blocks512(ref uint top, ref uint bottom, int at) =>
        ChromaOf(Vector512.LoadUnsafe(ref top, (nuint)at), Vector512.LoadUnsafe(ref bottom, (nuint)at));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<ulong> Blocks256(ref uint top, ref uint bottom, int at) =>
        ChromaOf(Vector256.LoadUnsafe(ref top, (nuint)at), Vector256.LoadUnsafe(ref bottom, (nuint)at));

    /// <summary>
    /// The 2 × 2 blocks of eight pixels of two rows (sixteen of each with 512 bits): U | V &lt;&lt; 8 of each, one to
    /// a 64-bit lane. Each 64-bit lane holds two neighbouring pixels; adding its halves sums the pair, and every sum
    /// fits its 16 bits.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<ulong> ChromaOf(Vector512<uint> top, Vector512<uint> bottom)
    {
        var mask = Vector512.Create(LowBytes);
        var rb = ((top & mask) + (bottom & mask)).AsUInt64();
        var ga = (((top >> 8) & mask) + ((bottom >> 8) & mask)).AsUInt64();
        var rbSums = (rb + (rb >> 32)).AsInt16();
        var gaSums = (ga + (ga >> 32)).AsInt16();
        var bias = Vector512.Create(ChromaBias);
        var u = (Avx512BW.MultiplyAddAdjacent(rbSums, Vector512.Create(Pair(UR, UB)).AsInt16()) + Avx512BW.MultiplyAddAdjacent(gaSums, Vector512.Create(Pair(UG, 0)).AsInt16()) + bias) >> 10;
        var v = (Avx512BW.MultiplyAddAdjacent(rbSums, Vector512.Create(Pair(VR, VB)).AsInt16()) + Avx512BW.MultiplyAddAdjacent(gaSums, Vector512.Create(Pair(VG, 0)).AsInt16()) + bias) >> 10;
        // Narrowing keeps the low 32 bits of each 64-bit lane, where the block's values are.
        return (u | (v << 8)).AsUInt64();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<ulong> ChromaOf(Vector256<uint> top, Vector256<uint> bottom)
    {
        var mask = Vector256.Create(LowBytes);
        var rb = ((top & mask) + (bottom & mask)).AsUInt64();
        var ga = (((top >> 8) & mask) + ((bottom >> 8) & mask)).AsUInt64();
        var rbSums = (rb + (rb >> 32)).AsInt16();
        var gaSums = (ga + (ga >> 32)).AsInt16();
        var bias = Vector256.Create(ChromaBias);
        var u = (Avx2.MultiplyAddAdjacent(rbSums, Vector256.Create(Pair(UR, UB)).AsInt16()) + Avx2.MultiplyAddAdjacent(gaSums, Vector256.Create(Pair(UG, 0)).AsInt16()) + bias) >> 10;
        var v = (Avx2.MultiplyAddAdjacent(rbSums, Vector256.Create(Pair(VR, VB)).AsInt16()) + Avx2.MultiplyAddAdjacent(gaSums, Vector256.Create(Pair(VG, 0)).AsInt16()) + bias) >> 10;
        return (u | (v << 8)).AsUInt64();
    }
}

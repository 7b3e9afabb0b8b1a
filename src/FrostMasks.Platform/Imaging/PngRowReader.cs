/*
 * Decodes a PNG stream into RGBA rows while holding only two raw rows and one output row. Read
 * checks the signature, then lets IdatStream walk the chunks up to the first IDAT and fill in the
 * size, colour type and palette on the reader. The image data is then inflated through that same
 * stream. Each row is unfiltered against the one above it, converted and handed to the callback,
 * so rows come strictly from top to bottom. Chunk checksums are read past, not verified.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace FrostMasks.Platform.Imaging;

/// <summary>
/// Reads a plain PNG (8 bits a channel, not interlaced: what cameras, phones and editors write) one row
/// at a time as straight RGBA, so a huge picture can be reduced while it is read and never held whole.
/// Skia's PNG codec here decodes only whole images; other PNG variants are left to it.
/// </summary>
internal sealed class PngRowReader
{
    /// <summary>
    /// Set from the IHDR chunk during Read; zero before that.
    /// </summary>
    public int Width { get; private set; }
    public int Height { get; private set; }
    private int colorType, channels;
    private byte[]? palette; // RGBA, 256 entries

    /// <summary>Reads the picture, handing each row (Width × 4 bytes, straight RGBA) to <paramref name="row"/>.
    /// False when the file is a variant this reader leaves to Skia; throws InvalidDataException when damaged.</summary>
    public bool Read(Stream png, Action<int, byte[]> row)
    {
        Span<byte> head = stackalloc byte[8];
        png.ReadExactly(head);
        if (!head.SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A })) return false;
        var idat = new IdatStream(png, this);
        if (!idat.ReadHeaderChunks()) return false;

        // Bytes in one raw row without its leading filter byte: 100 RGB pixels give 300.
        int stride = Width * channels;
        // Starts as zeros, which the filters need as the row above the first one.
        var previous = new byte[stride];
        var current = new byte[stride];
        var rgba = new byte[Width * 4];
        // Disposing this leaves png open, because IdatStream does not pass the dispose on; the
        // caller owns that stream.
        using var inflate = new ZLibStream(idat, CompressionMode.Decompress);
        for (int y = 0; y < Height; y++)
        {
            int filter = inflate.ReadByte();
            if (filter < 0) throw new InvalidDataException("the image file is incomplete (cut off)");
            try { inflate.ReadExactly(current); }
            catch (EndOfStreamException) { throw new InvalidDataException("the image file is incomplete (cut off)"); }
            // Unfiltering needs the raw bytes of both rows, so it runs before the conversion and
            // before the two arrays swap roles.
            Unfilter(filter, current, previous, channels);
            ToRgba(current, rgba);
            // The same rgba array is refilled for the next row, so the callback must copy whatever
            // it wants to keep.
            row(y, rgba);
            (previous, current) = (current, previous);
        }
        return true;
    }

    /// <summary>
    /// Undoes the row filter in place from left to right, so cur[i - bpp] is already restored when
    /// it is used. Here bpp is bytes per pixel, and neighbours left of the row count as 0. The
    /// additions must wrap at 256: 250 + 10 gives 4.
    /// </summary>
    private static void Unfilter(int filter, byte[] cur, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: break;
            case 1: for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp]; break;
            case 2: for (int i = 0; i < cur.Length; i++) cur[i] += prev[i]; break;
            case 3:
                // Adds the average of left and above, rounded down: 10 and 13 add 11.
                for (int i = 0; i < cur.Length; i++) cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < cur.Length; i++)
                {
                    // Adds whichever of left, above and upper left lies nearest to a + b - c; ties
                    // go to a, then b. With a = 100, b = 110, c = 105 the estimate is 105, so c is
                    // added.
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default: throw new InvalidDataException($"the image data is damaged (row filter {filter})");
        }
    }

    /// <summary>
    /// Takes as many source bytes per pixel as channels holds for the colour type, so this switch
    /// and the one in ReadHeaderChunks must stay in step. Types without alpha get 255.
    /// </summary>
    private void ToRgba(byte[] src, byte[] dst)
    {
        for (int x = 0, s = 0, d = 0; x < Width; x++, d += 4)
        {
            switch (colorType)
            {
                case 0: dst[d] = dst[d + 1] = dst[d + 2] = src[s++]; dst[d + 3] = 255; break;
                case 2: dst[d] = src[s++]; dst[d + 1] = src[s++]; dst[d + 2] = src[s++]; dst[d + 3] = 255; break;
                // Any index byte is in range, because the palette always has 256 entries.
                case 3: Buffer.BlockCopy(palette!, src[s++] * 4, dst, d, 4); break;
                case 4: dst[d] = dst[d + 1] = dst[d + 2] = src[s++]; dst[d + 3] = src[s++]; break;
                default: dst[d] = src[s++]; dst[d + 1] = src[s++]; dst[d + 2] = src[s++]; dst[d + 3] = src[s++]; break;
            }
        }
    }

    /// <summary>The concatenated IDAT chunk data of the file as one stream.</summary>
    private sealed class IdatStream(Stream png, PngRowReader reader) : Stream
    {
        private long left; // bytes left in the current IDAT chunk
        /// <summary>
        /// Set when a chunk other than IDAT follows the image data; from then on Read reports the
        /// end.
        /// </summary>
        private bool ended;
        private readonly byte[] header = new byte[8];

        /// <summary>
        /// Reads chunks up to the first IDAT and stops at its first data byte with left set, so
        /// Read can carry on from there. False leaves the picture to Skia.
        /// </summary>
        public bool ReadHeaderChunks()
        {
            bool sawHeader = false;
            while (true)
            {
                var (length, type) = NextChunk();
                if (type == "IHDR")
                {
                    var h = Take(length);
                    reader.Width = BinaryPrimitives.ReadInt32BigEndian(h);
                    reader.Height = BinaryPrimitives.ReadInt32BigEndian(h.AsSpan(4));
                    int depth = h[8], color = h[9], interlace = h[12];
                    if (depth != 8 || interlace != 0 || color is not (0 or 2 or 3 or 4 or 6) || reader.Width <= 0 || reader.Height <= 0) return false;
                    reader.colorType = color;
                    reader.channels = color switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
                    sawHeader = true;
                }
                else if (type == "PLTE")
                {
                    var p = Take(length);
                    reader.palette = new byte[256 * 4];
                    // Entries the file does not define stay opaque black: a PLTE of 9 bytes sets
                    // only entries 0 to 2.
                    for (int i = 0; i < 256; i++) reader.palette[i * 4 + 3] = 255;
                    for (int i = 0; i < Math.Min(256, length / 3); i++)
                    { reader.palette[i * 4] = p[i * 3]; reader.palette[i * 4 + 1] = p[i * 3 + 1]; reader.palette[i * 4 + 2] = p[i * 3 + 2]; }
                }
                else if (type == "tRNS")
                {
                    var t = Take(length);
                    if (reader.colorType != 3) return false; // a transparent key colour: left to Skia
                    // Palette entries past the end of the tRNS data keep alpha 255.
                    for (int i = 0; i < Math.Min(256, t.Length); i++) reader.palette![i * 4 + 3] = t[i];
                }
                else if (type == "IDAT")
                {
                    if (!sawHeader || (reader.colorType == 3 && reader.palette == null)) return false;
                    left = length;
                    return true;
                }
                else if (type == "IEND") return false;
                else Skip(length);
                if (type != "IDAT") png.ReadExactly(header.AsSpan(0, 4)); // the chunk's CRC
            }
        }

        private (int Length, string Type) NextChunk()
        {
            png.ReadExactly(header);
            // Read as signed, so a length of 2^31 or more turns negative and is rejected.
            int length = BinaryPrimitives.ReadInt32BigEndian(header);
            if (length < 0) throw new InvalidDataException("the image data is damaged (chunk length)");
            return (length, System.Text.Encoding.ASCII.GetString(header, 4, 4));
        }

        private byte[] Take(int length)
        {
            // Checked before allocating, so a damaged length cannot ask for a huge array.
            if (length > 1 << 20) throw new InvalidDataException("the image data is damaged (header chunk too long)");
            var b = new byte[length];
            png.ReadExactly(b);
            return b;
        }

        private void Skip(long length)
        {
            var junk = new byte[8192];
            while (length > 0) { int n = png.Read(junk, 0, (int)Math.Min(junk.Length, length)); if (n <= 0) throw new EndOfStreamException(); length -= n; }
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            // Loops because an IDAT chunk may be empty; each pass steps over one checksum and one
            // chunk header.
            while (left == 0 && !ended)
            {
                png.ReadExactly(header.AsSpan(0, 4)); // CRC of the chunk just finished
                var (length, type) = NextChunk();
                if (type == "IDAT") left = length;
                else ended = true;
            }
            if (ended) return 0;
            // Never reads past the current chunk, or its checksum would reach the inflater as
            // image data.
            int n = png.Read(buffer, offset, (int)Math.Min(count, left));
            if (n <= 0) throw new EndOfStreamException();
            left -= n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

using System.Runtime.InteropServices;
using FrostMasks.Platform.Recording;
using Raylib_cs;

namespace FrostMasks.Desktop.Rendering;

/// <summary>
/// Reads the recording's pictures back through a ring of pixel buffer objects: the read of one frame is
/// collected on a later frame, so the window thread does not wait for the GPU. A picture is read as it was
/// drawn (RGBA) or turned into the video encoder's NV12 layout (scaled to the video size, BT.601 studio range
/// as x264 expects by default), which crosses as 1.5 bytes a pixel instead of 4. Either way the rows arrive
/// top-down.
/// A GPU converts in a pass of its own. A software GL copies the picture on this thread whatever is asked, and
/// a pass of its rasterizer costs more than the processor converting: there a picture at the video size is read
/// as drawn and converted at once, while it is still in the cache, and kept in the ring until collected.
/// </summary>
internal sealed unsafe class VideoPictureReadback : IDisposable
{
    private const int Ring = 3;
    private const uint PixelPackBuffer = 0x88EB, StreamRead = 0x88E1, MapReadBit = 0x0001, Rgba = 0x1908, UnsignedByte = 0x1401, RendererName = 0x1F01;

    // Each output texel is four bytes of the NV12 buffer; the luma and the chroma planes are drawn apart so
    // neither shader branches (a software GL runs both sides of a branch).
    private const string Common = """
#version 330
uniform sampler2D texture0;
uniform vec2 videoSize;
out vec4 finalColor;
// Top-down video pixel coordinates; the picture's rows run bottom-up.
vec3 at(vec2 p) { return texture(texture0, vec2(p.x / videoSize.x, 1.0 - p.y / videoSize.y)).rgb; }
vec3 texel(float x, float y) { return texelFetch(texture0, ivec2(int(x), int(videoSize.y) - 1 - int(y)), 0).rgb; }
float luma(vec3 c) { return (16.0 + 65.481 * c.r + 128.553 * c.g + 24.966 * c.b) / 255.0; }
vec2 chroma(vec3 c) { return vec2(128.0 - 37.797 * c.r - 74.203 * c.g + 112.0 * c.b, 128.0 + 112.0 * c.r - 93.786 * c.g - 18.214 * c.b) / 255.0; }
""";

    // The picture at the video size: read exactly.
    private const string LumaExact = Common + """
void main()
{
    float x = floor(gl_FragCoord.x) * 4.0, y = floor(gl_FragCoord.y);
    finalColor = vec4(luma(texel(x, y)), luma(texel(x + 1.0, y)), luma(texel(x + 2.0, y)), luma(texel(x + 3.0, y)));
}
""";

    private const string ChromaExact = Common + """
vec3 block(float x, float y) { return (texel(x, y) + texel(x + 1.0, y) + texel(x, y + 1.0) + texel(x + 1.0, y + 1.0)) * 0.25; }
void main()
{
    float x = floor(gl_FragCoord.x) * 4.0, y = (floor(gl_FragCoord.y) - videoSize.y) * 2.0;
    finalColor = vec4(chroma(block(x, y)), chroma(block(x + 2.0, y)));
}
""";

    // A picture of another size: filtered, the chroma at the middle of each 2 x 2 block.
    private const string LumaScaled = Common + """
void main()
{
    float x = floor(gl_FragCoord.x) * 4.0, y = floor(gl_FragCoord.y) + 0.5;
    finalColor = vec4(luma(at(vec2(x + 0.5, y))), luma(at(vec2(x + 1.5, y))), luma(at(vec2(x + 2.5, y))), luma(at(vec2(x + 3.5, y))));
}
""";

    private const string ChromaScaled = Common + """
void main()
{
    float x = floor(gl_FragCoord.x) * 4.0, y = (floor(gl_FragCoord.y) - videoSize.y) * 2.0 + 1.0;
    finalColor = vec4(chroma(at(vec2(x + 1.0, y))), chroma(at(vec2(x + 3.0, y))));
}
""";

    private readonly delegate* unmanaged<int, uint*, void> _genBuffers;
    private readonly delegate* unmanaged<int, uint*, void> _deleteBuffers;
    private readonly delegate* unmanaged<uint, uint, void> _bindBuffer;
    private readonly delegate* unmanaged<uint, nint, void*, uint, void> _bufferData;
    private readonly delegate* unmanaged<int, int, int, int, uint, uint, void*, void> _readPixels;
    private readonly delegate* unmanaged<uint, nint, nint, uint, void*> _mapBufferRange;
    private readonly delegate* unmanaged<uint, byte> _unmapBuffer;

    private readonly Shader[] _shaders = new Shader[4]; // luma exact, chroma exact, luma scaled, chroma scaled
    private readonly int[] _locVideoSize = new int[4];
    private RenderTexture2D _target;
    private int _targetW, _targetH;
    private readonly uint[] _buffers = new uint[Ring];
    private readonly int[] _frameOf = new int[Ring];
    private readonly (int w, int h, bool nv12)[] _shape = new (int, int, bool)[Ring];
    // Slots converted on the processor hold their picture here instead of in the slot's buffer object.
    private readonly byte[]?[] _converted = new byte[Ring][];
    private readonly bool[] _onProcessor = new bool[Ring];
    private byte[] _drawn = [];
    private int _bufferBytes;
    private int _nextBuffer;

    public bool Available { get; }
    // The GL draws on the processor: a pass of its own costs more than converting the pixels here.
    private bool SoftwareGl { get; }

    public VideoPictureReadback()
    {
        Array.Fill(_frameOf, -1);
        // Raylib resolved the GL entry points for its context; the same ones are used here.
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return;
        nint Gl(string name) => NativeLibrary.TryGetExport(lib, "glad_" + name, out var slot) ? *(nint*)slot : 0;
        nint gen = Gl("glGenBuffers"), del = Gl("glDeleteBuffers"), bind = Gl("glBindBuffer"), data = Gl("glBufferData"),
             read = Gl("glReadPixels"), map = Gl("glMapBufferRange"), unmap = Gl("glUnmapBuffer"), getString = Gl("glGetString");
        if (gen == 0 || del == 0 || bind == 0 || data == 0 || read == 0 || map == 0 || unmap == 0) return;
        _genBuffers = (delegate* unmanaged<int, uint*, void>)gen;
        _deleteBuffers = (delegate* unmanaged<int, uint*, void>)del;
        _bindBuffer = (delegate* unmanaged<uint, uint, void>)bind;
        _bufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)data;
        _readPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)read;
        _mapBufferRange = (delegate* unmanaged<uint, nint, nint, uint, void*>)map;
        _unmapBuffer = (delegate* unmanaged<uint, byte>)unmap;
        if (getString != 0 && ((delegate* unmanaged<uint, byte*>)getString)(RendererName) is var name && name != null)
        {
            var renderer = Marshal.PtrToStringUTF8((nint)name) ?? "";
            SoftwareGl = renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase);
        }
        var sources = new[] { LumaExact, ChromaExact, LumaScaled, ChromaScaled };
        for (int i = 0; i < 4; i++)
        {
            _shaders[i] = Raylib.LoadShaderFromMemory(null, sources[i]);
            if (_shaders[i].Id == 0 || _shaders[i].Id == Rlgl.GetShaderIdDefault()) return;
            _locVideoSize[i] = Raylib.GetShaderLocation(_shaders[i], "videoSize");
        }
        Available = true;
    }

    private static int Bytes(int w, int h, bool nv12) => nv12 ? w * h * 3 / 2 : w * h * 4;

    private void EnsureBuffers(int bytes)
    {
        if (bytes <= _bufferBytes) return;
        fixed (uint* ids = _buffers)
        {
            if (_buffers[0] != 0) _deleteBuffers(Ring, ids);
            _genBuffers(Ring, ids);
        }
        for (int i = 0; i < Ring; i++)
        {
            _bindBuffer(PixelPackBuffer, _buffers[i]);
            _bufferData(PixelPackBuffer, bytes, null, StreamRead);
            if (!_onProcessor[i]) _frameOf[i] = -1; // the buffer's read is gone; a picture converted on the processor is not
        }
        _bindBuffer(PixelPackBuffer, 0);
        _bufferBytes = bytes;
    }

    // The ring's slots are taken in turn, by both kinds of read; what a slot held is overwritten, collected or not.
    private int TakeSlot()
    {
        var slot = _nextBuffer;
        _nextBuffer = (_nextBuffer + 1) % Ring;
        return slot;
    }

    // The read goes into the next buffer of the ring and returns at once; the framebuffer must be bound.
    private void ReadIntoRing(int w, int h, bool nv12, int frame)
    {
        EnsureBuffers(Bytes(w, h, nv12));
        var slot = TakeSlot();
        _onProcessor[slot] = false;
        _bindBuffer(PixelPackBuffer, _buffers[slot]);
        if (nv12) _readPixels(0, 0, w / 4, h * 3 / 2, Rgba, UnsignedByte, null);
        else _readPixels(0, 0, w, h, Rgba, UnsignedByte, null);
        _bindBuffer(PixelPackBuffer, 0);
        _frameOf[slot] = frame;
        _shape[slot] = (w, h, nv12);
    }

    /// <summary>Starts reading the bottom-left <paramref name="w"/> × <paramref name="h"/> of a framebuffer as drawn, for <paramref name="frame"/>. Call outside any texture mode.</summary>
    public void StartRgba(uint framebuffer, int w, int h, int frame)
    {
        Rlgl.EnableFramebuffer(framebuffer);
        ReadIntoRing(w, h, nv12: false, frame);
        Rlgl.DisableFramebuffer();
    }

    /// <summary>
    /// Converts <paramref name="source"/> (a render texture's picture, rows bottom-up) into NV12 at
    /// <paramref name="w"/> × <paramref name="h"/> and starts reading it for <paramref name="frame"/>.
    /// Call outside any texture mode; the width must be a multiple of 4.
    /// </summary>
    public void StartNv12(RenderTexture2D source, int w, int h, int frame)
    {
        if (SoftwareGl && source.Texture.Width == w && source.Texture.Height == h)
        {
            ConvertOnProcessor(source.Id, w, h, frame);
            return;
        }
        if (_targetW != w || _targetH != h)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(w / 4, h * 3 / 2);
            (_targetW, _targetH) = (w, h);
        }
        var texture = source.Texture;
        bool exact = texture.Width == w && texture.Height == h;
        Raylib.SetTextureFilter(texture, exact ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.BeginTextureMode(_target);
        Rlgl.DisableColorBlend(); // every byte is data, alpha included
        var size = new System.Numerics.Vector2(w, h);
        var whole = new Rectangle(0, 0, texture.Width, texture.Height);
        // In texture mode y runs down from the top: the luma rows (the bottom ones of the buffer) come last.
        Draw(exact ? 0 : 2, texture, whole, new Rectangle(0, h / 2f, w / 4f, h), size);
        Draw(exact ? 1 : 3, texture, whole, new Rectangle(0, 0, w / 4f, h / 2f), size);
        Rlgl.EnableColorBlend();
        ReadIntoRing(w, h, nv12: true, frame);
        Raylib.EndTextureMode();
        Raylib.SetTextureFilter(texture, TextureFilter.Point);
    }

    private void ConvertOnProcessor(uint framebuffer, int w, int h, int frame)
    {
        if (_drawn.Length < w * h * 4) _drawn = GC.AllocateUninitializedArray<byte>(w * h * 4, pinned: true);
        var slot = TakeSlot();
        int bytes = Bytes(w, h, nv12: true);
        if (_converted[slot] is not { } converted || converted.Length < bytes) _converted[slot] = converted = GC.AllocateUninitializedArray<byte>(bytes);
        Rlgl.EnableFramebuffer(framebuffer);
        fixed (byte* drawn = _drawn) _readPixels(0, 0, w, h, Rgba, UnsignedByte, drawn);
        Rlgl.DisableFramebuffer();
        Nv12Converter.FromRgba(_drawn, w, h, converted, rowsBottomUp: true);
        _onProcessor[slot] = true;
        _frameOf[slot] = frame;
        _shape[slot] = (w, h, true);
    }

    private void Draw(int shader, Texture2D source, Rectangle from, Rectangle to, System.Numerics.Vector2 size)
    {
        Raylib.BeginShaderMode(_shaders[shader]);
        Raylib.SetShaderValue(_shaders[shader], _locVideoSize[shader], size, ShaderUniformDataType.Vec2);
        Raylib.DrawTexturePro(source, from, to, System.Numerics.Vector2.Zero, 0, Color.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Forgets the read started for <paramref name="frame"/>: nobody will collect it, and it must not hold up the reads behind it.</summary>
    public void Discard(int frame)
    {
        for (int i = 0; i < Ring; i++) if (_frameOf[i] == frame) _frameOf[i] = -1;
    }

    /// <summary>
    /// Copies the oldest read started before <paramref name="frame"/> at this size and layout into
    /// <paramref name="into"/>, top row first, and returns the frame it was started for; -1 when there is none.
    /// </summary>
    public int Collect(int frame, int w, int h, bool nv12, Span<byte> into)
    {
        int bytes = Bytes(w, h, nv12);
        if (into.Length < bytes) return -1;
        int best = -1;
        for (int i = 0; i < Ring; i++)
            if (_frameOf[i] >= 0 && _frameOf[i] < frame && _shape[i] == (w, h, nv12) && (best < 0 || _frameOf[i] < _frameOf[best])) best = i;
        if (best < 0) return -1;
        var drawnIn = _frameOf[best];
        _frameOf[best] = -1;
        if (_onProcessor[best])
        {
            _converted[best].AsSpan(0, bytes).CopyTo(into);
            return drawnIn;
        }
        _bindBuffer(PixelPackBuffer, _buffers[best]);
        var mapped = (byte*)_mapBufferRange(PixelPackBuffer, 0, bytes, MapReadBit);
        if (mapped != null)
        {
            if (nv12) new ReadOnlySpan<byte>(mapped, bytes).CopyTo(into);
            else
            {
                // As drawn, the rows run bottom-up: copying them in reverse costs no more than a straight copy.
                int row = w * 4;
                for (int y = 0; y < h; y++) new ReadOnlySpan<byte>(mapped + (long)(h - 1 - y) * row, row).CopyTo(into.Slice(y * row, row));
            }
            _unmapBuffer(PixelPackBuffer);
        }
        _bindBuffer(PixelPackBuffer, 0);
        return mapped != null ? drawnIn : -1;
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        if (_buffers[0] != 0) fixed (uint* ids = _buffers) _deleteBuffers(Ring, ids);
        foreach (var s in _shaders) if (s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(s);
    }
}

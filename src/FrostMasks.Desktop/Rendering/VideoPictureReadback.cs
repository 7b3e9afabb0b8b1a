using System.Runtime.InteropServices;
using Raylib_cs;

namespace FrostMasks.Desktop.Rendering;

/// <summary>
/// Turns a drawn picture into the video encoder's NV12 layout on the GPU (scaled to the video size, rows
/// top-down, BT.601 studio range as x264 expects by default) and reads it back through a ring of pixel
/// buffer objects: the read of one frame is collected on a later frame, so the window thread does not wait
/// for the GPU, and the picture crosses as 1.5 bytes a pixel instead of 4.
/// </summary>
internal sealed unsafe class VideoPictureReadback : IDisposable
{
    private const int Ring = 3;
    private const uint PixelPackBuffer = 0x88EB, StreamRead = 0x88E1, MapReadBit = 0x0001, Rgba = 0x1908, UnsignedByte = 0x1401;

    private const string Nv12Fragment = """
#version 330
uniform sampler2D texture0;
uniform vec2 videoSize;
uniform int sameSize;
out vec4 finalColor;
// Top-down video pixel coordinates; the picture's rows run bottom-up.
vec3 at(vec2 p) { return texture(texture0, vec2(p.x / videoSize.x, 1.0 - p.y / videoSize.y)).rgb; }
vec3 texel(float x, float y) { return texelFetch(texture0, ivec2(int(x), int(videoSize.y) - 1 - int(y)), 0).rgb; }
float luma(vec3 c) { return (16.0 + 65.481 * c.r + 128.553 * c.g + 24.966 * c.b) / 255.0; }
vec2 chroma(vec3 c) { return vec2(128.0 - 37.797 * c.r - 74.203 * c.g + 112.0 * c.b, 128.0 + 112.0 * c.r - 93.786 * c.g - 18.214 * c.b) / 255.0; }
vec3 block(float x, float y)
{
    // The average of a 2 x 2 block: read exactly when the picture is at the video size, else filtered at its middle.
    if (sameSize == 1) return (texel(x, y) + texel(x + 1.0, y) + texel(x, y + 1.0) + texel(x + 1.0, y + 1.0)) * 0.25;
    return at(vec2(x + 1.0, y + 1.0));
}
void main()
{
    // Each output texel is four bytes of the NV12 buffer: four luma samples, or U, V of two chroma samples.
    float x = floor(gl_FragCoord.x) * 4.0;
    float row = floor(gl_FragCoord.y);
    if (row < videoSize.y)
    {
        if (sameSize == 1)
            finalColor = vec4(luma(texel(x, row)), luma(texel(x + 1.0, row)), luma(texel(x + 2.0, row)), luma(texel(x + 3.0, row)));
        else
        {
            float y = row + 0.5;
            finalColor = vec4(luma(at(vec2(x + 0.5, y))), luma(at(vec2(x + 1.5, y))), luma(at(vec2(x + 2.5, y))), luma(at(vec2(x + 3.5, y))));
        }
    }
    else
    {
        float y = (row - videoSize.y) * 2.0;
        finalColor = vec4(chroma(block(x, y)), chroma(block(x + 2.0, y)));
    }
}
""";

    private readonly delegate* unmanaged<int, uint*, void> _genBuffers;
    private readonly delegate* unmanaged<int, uint*, void> _deleteBuffers;
    private readonly delegate* unmanaged<uint, uint, void> _bindBuffer;
    private readonly delegate* unmanaged<uint, nint, void*, uint, void> _bufferData;
    private readonly delegate* unmanaged<int, int, int, int, uint, uint, void*, void> _readPixels;
    private readonly delegate* unmanaged<uint, nint, nint, uint, void*> _mapBufferRange;
    private readonly delegate* unmanaged<uint, byte> _unmapBuffer;

    private readonly Shader _shader;
    private readonly int _locVideoSize, _locSameSize;
    private RenderTexture2D _target;
    private int _width, _height;
    private readonly uint[] _buffers = new uint[Ring];
    private readonly int[] _frameOf = new int[Ring];
    private int _nextBuffer;

    public bool Available { get; }

    public VideoPictureReadback()
    {
        Array.Fill(_frameOf, -1);
        // Raylib resolved the GL entry points for its context; the same ones are used here.
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return;
        nint Gl(string name) => NativeLibrary.TryGetExport(lib, "glad_" + name, out var slot) ? *(nint*)slot : 0;
        nint gen = Gl("glGenBuffers"), del = Gl("glDeleteBuffers"), bind = Gl("glBindBuffer"), data = Gl("glBufferData"),
             read = Gl("glReadPixels"), map = Gl("glMapBufferRange"), unmap = Gl("glUnmapBuffer");
        if (gen == 0 || del == 0 || bind == 0 || data == 0 || read == 0 || map == 0 || unmap == 0) return;
        _genBuffers = (delegate* unmanaged<int, uint*, void>)gen;
        _deleteBuffers = (delegate* unmanaged<int, uint*, void>)del;
        _bindBuffer = (delegate* unmanaged<uint, uint, void>)bind;
        _bufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)data;
        _readPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)read;
        _mapBufferRange = (delegate* unmanaged<uint, nint, nint, uint, void*>)map;
        _unmapBuffer = (delegate* unmanaged<uint, byte>)unmap;
        _shader = Raylib.LoadShaderFromMemory(null, Nv12Fragment);
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault()) return;
        _locVideoSize = Raylib.GetShaderLocation(_shader, "videoSize");
        _locSameSize = Raylib.GetShaderLocation(_shader, "sameSize");
        Available = true;
    }

    private static int Bytes(int w, int h) => w * h * 3 / 2;

    private void EnsureSize(int w, int h)
    {
        if (w == _width && h == _height) return;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(w / 4, h * 3 / 2);
        fixed (uint* ids = _buffers)
        {
            if (_buffers[0] != 0) _deleteBuffers(Ring, ids);
            _genBuffers(Ring, ids);
        }
        for (int i = 0; i < Ring; i++)
        {
            _bindBuffer(PixelPackBuffer, _buffers[i]);
            _bufferData(PixelPackBuffer, Bytes(w, h), null, StreamRead);
            _frameOf[i] = -1;
        }
        _bindBuffer(PixelPackBuffer, 0);
        _width = w;
        _height = h;
    }

    /// <summary>
    /// Converts <paramref name="source"/> (a render texture's picture, rows bottom-up) into NV12 at
    /// <paramref name="w"/> × <paramref name="h"/> and starts reading it for <paramref name="frame"/>.
    /// Call outside any texture mode; the width must be a multiple of 4.
    /// </summary>
    public void Start(Texture2D source, int w, int h, int frame)
    {
        EnsureSize(w, h);
        Raylib.SetTextureFilter(source, TextureFilter.Bilinear);
        Raylib.BeginTextureMode(_target);
        Rlgl.DisableColorBlend(); // every byte is data, alpha included
        Raylib.BeginShaderMode(_shader);
        var size = new System.Numerics.Vector2(w, h);
        Raylib.SetShaderValue(_shader, _locVideoSize, size, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _locSameSize, source.Width == w && source.Height == h ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.DrawTexturePro(source, new Rectangle(0, 0, source.Width, source.Height), new Rectangle(0, 0, w / 4, h * 3 / 2), System.Numerics.Vector2.Zero, 0, Color.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        // Still bound to the target: the read goes into the next buffer of the ring and returns at once.
        var slot = _nextBuffer;
        _nextBuffer = (_nextBuffer + 1) % Ring;
        _bindBuffer(PixelPackBuffer, _buffers[slot]);
        _readPixels(0, 0, w / 4, h * 3 / 2, Rgba, UnsignedByte, null);
        _bindBuffer(PixelPackBuffer, 0);
        _frameOf[slot] = frame;
        Raylib.EndTextureMode();
        Raylib.SetTextureFilter(source, TextureFilter.Point);
    }

    /// <summary>
    /// Copies the oldest read started before <paramref name="frame"/> into <paramref name="into"/> and returns
    /// the frame it was started for; -1 when there is none.
    /// </summary>
    public int Collect(int frame, int w, int h, Span<byte> into)
    {
        if (w != _width || h != _height || into.Length < Bytes(w, h)) return -1;
        int best = -1;
        for (int i = 0; i < Ring; i++)
            if (_frameOf[i] >= 0 && _frameOf[i] < frame && (best < 0 || _frameOf[i] < _frameOf[best])) best = i;
        if (best < 0) return -1;
        var drawnIn = _frameOf[best];
        _frameOf[best] = -1;
        _bindBuffer(PixelPackBuffer, _buffers[best]);
        var mapped = _mapBufferRange(PixelPackBuffer, 0, Bytes(w, h), MapReadBit);
        if (mapped != null)
        {
            new ReadOnlySpan<byte>(mapped, Bytes(w, h)).CopyTo(into);
            _unmapBuffer(PixelPackBuffer);
        }
        _bindBuffer(PixelPackBuffer, 0);
        return mapped != null ? drawnIn : -1;
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        if (_buffers[0] != 0) fixed (uint* ids = _buffers) _deleteBuffers(Ring, ids);
        if (Available) Raylib.UnloadShader(_shader);
    }
}

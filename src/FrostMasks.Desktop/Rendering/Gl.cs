using System.Runtime.InteropServices;

namespace FrostMasks.Desktop.Rendering;

/// <summary>The few OpenGL calls Raylib does not wrap (or wraps without their arguments).</summary>
internal static class Gl
{
    public const uint ColorBufferBit = 0x00004000, DepthBufferBit = 0x00000100;
    public const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    public const uint Nearest = 0x2600;

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    public static extern void Clear(uint mask);

    [DllImport("libGL.so.1", EntryPoint = "glBindFramebuffer")]
    public static extern void BindFramebuffer(uint target, uint framebuffer);

    [DllImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    public static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, uint filter);

    /// <summary>
    /// Copies a same-sized region between framebuffers, unscaled and unflipped, so software GL can copy
    /// memory instead of running a textured quad through the rasteriser.
    /// </summary>
    public static void Copy(uint from, uint to, int width, int height, uint mask)
    {
        BindFramebuffer(ReadFramebuffer, from);
        BindFramebuffer(DrawFramebuffer, to);
        BlitFramebuffer(0, 0, width, height, 0, 0, width, height, mask, Nearest);
    }
}

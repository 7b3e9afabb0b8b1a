using System.Numerics;
using Raylib_cs;

namespace FrostMasks.Desktop.Rendering;

/// <summary>Shows the finished frame target in the window.</summary>
public static class FramePresenter
{
    /// <summary>
    /// Call between BeginDrawing and EndDrawing. A target the size of the window is copied as it is (the
    /// window then shows exactly the picture read-backs see); any other size is scaled onto black.
    /// </summary>
    public static void Present(RenderTexture2D target, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        if (width == Raylib.GetRenderWidth() && height == Raylib.GetRenderHeight())
        {
            // Framebuffers of both kinds count rows from the bottom, so the copy needs no flip.
            Gl.Copy(target.Id, 0, width, height, Gl.ColorBufferBit);
            Gl.BindFramebuffer(Gl.Framebuffer, 0);
            return;
        }
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight()), Vector2.Zero, 0, Color.White);
    }
}

/*
 * Copies the block given by sourceRect out of sourceTex when CropPulsado is called, and sets the
 * copy as the main texture of this object's renderer, creating an unlit white material if it has
 * none. Both fields must be set beforehand; a missing texture, a bad block or a missing renderer
 * is logged and ends the call.
 */
using FrostMasks.Engine;
using FrostMasks.Engine.Core;

namespace FrostMasks.App.face;

/// <summary>Cuts a fixed rectangle out of a texture and shows it on this object's own renderer.</summary>
public sealed class CropScript : Component
{
    public Texture2D? sourceTex;
    public Rect sourceRect;

    public void CropPulsado()
    {
        if (sourceTex == null) { Log.Write("CropScript: no texture to crop"); return; }
        int x0 = (int)MathF.Floor(sourceRect.x), y0 = (int)MathF.Floor(sourceRect.y);
        int width = (int)MathF.Floor(sourceRect.width), height = (int)MathF.Floor(sourceRect.height);
        if (width <= 0 || height <= 0 || x0 < 0 || y0 < 0 || x0 + width > sourceTex.width || y0 + height > sourceTex.height)
        {
            Log.Write($"CropScript: the block ({x0}, {y0}, {width} x {height}) is not inside the {sourceTex.width} x {sourceTex.height} texture");
            return;
        }
        var crop = new Texture2D(width, height, mipmaps: true) { name = "Crop" };
        // Copies row by row at 4 bytes a pixel. In a source 10 wide, a block at (2, 1) starts at
        // byte (1 * 10 + 2) * 4 = 48.
        for (int row = 0; row < height; row++)
            Buffer.BlockCopy(sourceTex.pixels, ((y0 + row) * sourceTex.width + x0) * 4, crop.pixels, row * width * 4, width * 4);
        crop.Apply();
        var r = GetComponent<Renderer>();
        if (r == null) { Log.Write("CropScript: no renderer to show the crop on"); return; }
        r.material ??= new Material("Unlit", Color.white);
        r.material.mainTexture = crop;
    }
}

using FrostMasks.Engine;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.face;

/// <summary>Turns decoded pictures (rows from the top) into textures (rows from the bottom).</summary>
public static class ImageTextures
{
    public static Texture2D FromImage(RgbaImage image, bool mipmaps) =>
        Texture2D.FromTopDown(image.Width, image.Height, image.Pixels, mipmaps);

    /// <summary>
    /// Loads through the platform loader; null with a user-readable reason when the file is no picture
    /// we can open. The loader never throws for a bad file; anything else is caught here as well.
    /// </summary>
    public static Texture2D? Load(IImageLoader loader, string path, int maxSize, bool mipmaps, out string? error) =>
        Load(loader, path, maxSize, mipmaps, out error, out _);

    /// <inheritdoc cref="Load(IImageLoader, string, int, bool, out string?)"/>
    public static Texture2D? Load(IImageLoader loader, string path, int maxSize, bool mipmaps, out string? error, out ImageLoadProblem problem)
    {
        error = null;
        problem = ImageLoadProblem.None;
        try
        {
            var result = loader.Load(path, maxSize);
            if (result.Image is { } image) return FromImage(image, mipmaps);
            error = result.Error ?? "the file is not a picture that can be opened";
            problem = result.Problem == ImageLoadProblem.None ? ImageLoadProblem.Damaged : result.Problem;
        }
        catch (Exception e)
        {
            error = e.Message;
            problem = ImageLoadProblem.Unreadable;
        }
        return null;
    }
}

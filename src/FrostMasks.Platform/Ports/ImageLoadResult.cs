namespace FrostMasks.Platform.Ports;

/// <summary>Either a decoded image or a clear reason why there is none.</summary>
public sealed class ImageLoadResult
{
    private ImageLoadResult(RgbaImage? image, string? error)
    {
        Image = image;
        Error = error;
    }

    public RgbaImage? Image { get; }
    public string? Error { get; }
    public bool Success => Image is not null;

    public static ImageLoadResult Loaded(RgbaImage image) => new(image ?? throw new ArgumentNullException(nameof(image)), null);
    public static ImageLoadResult Failed(string error) => new(null, error);
}

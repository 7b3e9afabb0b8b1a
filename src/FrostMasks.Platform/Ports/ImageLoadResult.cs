namespace FrostMasks.Platform.Ports;

/// <summary>Either a decoded image or a clear reason why there is none: <see cref="Error"/> in the system's
/// words for the log, <see cref="Problem"/> its kind for the user.</summary>
public sealed class ImageLoadResult
{
    private ImageLoadResult(RgbaImage? image, string? error, ImageLoadProblem problem)
    {
        Image = image;
        Error = error;
        Problem = problem;
    }

    public RgbaImage? Image { get; }
    public string? Error { get; }
    public ImageLoadProblem Problem { get; }
    public bool Success => Image is not null;

    public static ImageLoadResult Loaded(RgbaImage image) => new(image ?? throw new ArgumentNullException(nameof(image)), null, ImageLoadProblem.None);
    public static ImageLoadResult Failed(string error, ImageLoadProblem problem = ImageLoadProblem.Damaged) => new(null, error, problem);
}

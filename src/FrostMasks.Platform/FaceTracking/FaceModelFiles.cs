using System.Security.Cryptography;

namespace FrostMasks.Platform.FaceTracking;

/// <summary>
/// The three model files in one folder (filled by scripts/setup.d/face-models.sh) and their pinned
/// SHA-256: only these exact bytes are handed to the model loader. Beside them, optionally, the full-range
/// detector for photos (scripts/setup.d/face-detection-full-range.sh), pinned the same way.
/// </summary>
public sealed class FaceModelFiles
{
    public const string DetectorFileName = "face_detection_short_range.tflite";
    public const string LandmarkFileName = "face_landmark.tflite";
    public const string GeometryFileName = "geometry_pipeline_metadata_landmarks.binarypb";
    public const string FullRangeDetectorFileName = "face_detection_full_range.tflite";

    private static readonly (string Name, string Sha256)[] Pinned =
    [
        (DetectorFileName, "3bc182eb9f33925d9e58b5c8d59308a760f4adea8f282370e428c51212c26633"),
        (LandmarkFileName, "c603fa6149219a3e9487dc9abd7a0c24474c77263273d24868378cdf40aa26d1"),
        (GeometryFileName, "bdbcda96dfcb7da883da124aaa2c55dee49770d934f0fcc71747f8c21bdc75b4"),
    ];

    private static readonly (string Name, string Sha256) PinnedFullRange =
        (FullRangeDetectorFileName, "99bf9494d84f50acc6617d89873f71bf6635a841ea699c17cb3377f9507cfec3");

    public FaceModelFiles(string directory) => Directory = directory;

    public string Directory { get; }

    public string DetectorPath => Path.Combine(Directory, DetectorFileName);

    public string LandmarkPath => Path.Combine(Directory, LandmarkFileName);

    public string GeometryPath => Path.Combine(Directory, GeometryFileName);

    public string FullRangeDetectorPath => Path.Combine(Directory, FullRangeDetectorFileName);

    /// <summary>
    /// The usual place: $FROSTMASKS_FACE_MODELS, else the first "models/face" found from the program's
    /// folder upwards (a checkout's root when run from the build output), else "models/face" beside the program.
    /// </summary>
    public static FaceModelFiles FindDefault()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable("FROSTMASKS_FACE_MODELS");
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
            return new FaceModelFiles(fromEnvironment);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "models", "face");
            if (System.IO.Directory.Exists(candidate))
                return new FaceModelFiles(candidate);
        }
        return new FaceModelFiles(Path.Combine(AppContext.BaseDirectory, "models", "face"));
    }

    /// <summary>Null when every file is there with its pinned hash; otherwise what is wrong.</summary>
    public string? Verify() => Check(Pinned, "face-models.sh");

    /// <summary>Null when the full-range detector is there with its pinned hash; otherwise what is wrong.</summary>
    public string? VerifyFullRangeDetector() => Check([PinnedFullRange], "face-detection-full-range.sh");

    /// <summary>Where the file of a detector model is.</summary>
    public string PathOf(FaceDetectorModel model) => Path.Combine(Directory, model.FileName);

    private string? Check((string Name, string Sha256)[] pinned, string setupStep)
    {
        var missing = pinned.Where(p => !File.Exists(Path.Combine(Directory, p.Name))).Select(p => p.Name).ToList();
        if (missing.Count > 0)
            return $"face models missing in {Directory}: {string.Join(", ", missing)} (run scripts/setup.d/{setupStep})";
        foreach (var (name, expected) in pinned)
        {
            string actual;
            try
            {
                using var stream = File.OpenRead(Path.Combine(Directory, name));
                actual = Convert.ToHexStringLower(SHA256.HashData(stream));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"face model {name} cannot be read: {e.Message}";
            }
            if (actual != expected)
                return $"face model {name} in {Directory} is not the expected file (SHA-256 {actual}); run scripts/setup.d/{setupStep}";
        }
        return null;
    }
}

namespace FrostMasks.Platform.FaceTracking;

/// <summary>Settings of <see cref="PhotoFaceFinder"/>; the defaults suit photos up to about 2000 pixels a side.</summary>
public sealed record PhotoFaceFinderOptions
{
    /// <summary>Where the model files are; null looks in the usual places (<see cref="FaceModelFiles.FindDefault"/>).</summary>
    public string? ModelDirectory { get; init; }

    /// <summary>Detector confidence needed for a face.</summary>
    public float MinimumScore { get; init; } = 0.5f;

    /// <summary>
    /// Besides the whole photo, the detector looks at overlapping square tiles, this many across the photo's longer
    /// side, so that faces too small for the whole-photo pass are seen larger: the same faces are found in a photo
    /// whatever its resolution. 0 turns tiling off.
    /// </summary>
    public int TilesAcross { get; init; } = 4;

    /// <summary>Tiles are never smaller than this (photo pixels); smaller ones would only enlarge blur.</summary>
    public int MinimumTileSide { get; init; } = 160;

    /// <summary>
    /// How much neighbouring tiles share, as a part of the side: a face up to this size lies whole in some tile
    /// (larger ones are the whole-photo pass's).
    /// </summary>
    public float TileOverlap { get; init; } = 0.3f;

    /// <summary>
    /// Model runs at once, each on a detector and a mesh model of its own, which stay loaded: about 20 MB a pair,
    /// so more would cost more memory than the time they save.
    /// </summary>
    public int Parallelism { get; init; } = Math.Clamp(Environment.ProcessorCount, 1, 8);

    /// <summary>
    /// The face mesh model's confidence that a find is a face, below which the find is dropped. Measured on the
    /// opencv-doc photos: real faces 1.00, the detector's few mistakes 0.00-0.14.
    /// </summary>
    public float MinimumPresence { get; init; } = 0.5f;

    /// <summary>Where diagnostic lines go; the host points it at the app's log.</summary>
    public Action<string> Log { get; init; } = line => Console.Error.WriteLine(line);
}

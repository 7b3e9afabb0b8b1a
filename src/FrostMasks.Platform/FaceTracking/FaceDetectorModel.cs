namespace FrostMasks.Platform.FaceTracking;

/// <summary>
/// What a face detector model takes and gives: its file, square input side, anchor layout and output names.
/// Anchors are laid out per layer as a grid × grid of cells with some anchors per cell, all centred on their cell.
/// </summary>
public sealed record FaceDetectorModel(string FileName, int InputSize, IReadOnlyList<(int Grid, int PerCell)> Layers,
                                       string RegressorOutput, string ScoreOutput)
{
    /// <summary>Faces close to a webcam, filling a good part of the frame: 128 × 128, 896 anchors.</summary>
    public static readonly FaceDetectorModel ShortRange = new(
        FaceModelFiles.DetectorFileName, 128, [(16, 2), (8, 6)], "regressors", "classificators");

    /// <summary>Faces near and far, as in photos and groups: 192 × 192, one anchor on each cell of a 48 × 48 grid (2304).</summary>
    public static readonly FaceDetectorModel FullRange = new(
        FaceModelFiles.FullRangeDetectorFileName, 192, [(48, 1)], "reshaped_regressor_face_4", "reshaped_classifier_face_4");

    public int AnchorCount => Layers.Sum(l => l.Grid * l.Grid * l.PerCell);
}

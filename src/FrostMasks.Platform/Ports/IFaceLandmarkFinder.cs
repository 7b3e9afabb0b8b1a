using System.Numerics;

namespace FrostMasks.Platform.Ports;

/// <summary>
/// Finds the 468-point face mesh in one still picture (a captured face), off the calling thread.
/// </summary>
public interface IFaceLandmarkFinder
{
    /// <summary>
    /// The mesh of the most prominent face, in picture pixels (x to the right, y down from the top row),
    /// or null when no face is found or the models cannot run. Never throws for a picture without a face.
    /// </summary>
    Task<Vector2[]?> FindAsync(RgbaImage picture, CancellationToken cancellation = default);
}

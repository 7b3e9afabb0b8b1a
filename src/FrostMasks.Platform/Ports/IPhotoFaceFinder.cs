namespace FrostMasks.Platform.Ports;

/// <summary>
/// Finds the faces in a still photo — near and far, tilted, in groups — with their eye line. The search runs
/// on a worker thread; the task completes there, so post its result to the main thread before touching objects.
/// </summary>
public interface IPhotoFaceFinder
{
    /// <summary>Never faults for a photo: a search that cannot run gives no faces and says why.</summary>
    Task<PhotoFaceSearch> FindAsync(RgbaImage photo, CancellationToken cancel = default);
}

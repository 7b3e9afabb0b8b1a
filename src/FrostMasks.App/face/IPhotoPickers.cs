using FrostMasks.Engine;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.face;

/// <summary>
/// The gallery and camera pickers and their image loader, as the photo source calls them.
/// Callbacks arrive on the main thread, later, with the chosen file's path or null when the user cancelled.
/// </summary>
public interface IPhotoPickers
{
    void RequestCameraPermission(bool forPictures);

    /// <summary>Opens the gallery; may throw when the gallery cannot be opened.</summary>
    void PickImage(Action<string?> callback, string title, string mimeType);

    /// <summary>Opens the camera; <paramref name="preferredCamera"/> -1 is the device default, 0 rear, 1 front.</summary>
    CameraPermission TakePicture(Action<string?> callback, int maxSize, bool saveAsJpeg, int preferredCamera);

    /// <summary>
    /// The picture at <paramref name="path"/> as a texture no larger than <paramref name="maxSize"/> on its
    /// longer side, upright; null when the file cannot be decoded (<see cref="LastLoadError"/> then says why).
    /// </summary>
    Texture2D? LoadImageAtPath(string path, int maxSize, bool markTextureNonReadable, bool generateMipmaps, bool linearColorSpace);

    /// <summary>Why the last <see cref="LoadImageAtPath"/> returned nothing, in words a user understands.</summary>
    string? LastLoadError { get; }

    /// <summary>
    /// As <see cref="LoadImageAtPath"/>, decoding off the main thread: the task ends with the texture, or
    /// with none and why. Pickers that load at once may answer with a finished task.
    /// </summary>
    Task<PhotoDecode> LoadImageAtPathAsync(string path, int maxSize, bool generateMipmaps) =>
        Task.FromResult(LoadImageAtPath(path, maxSize, true, generateMipmaps, false) is { } photo
            ? new PhotoDecode(photo, null)
            : new PhotoDecode(null, LastLoadError, ImageLoadProblem.Damaged));
}

/// <summary>A decoded photo, or null and the reason there is none: in the system's words, and its kind for the user.</summary>
public sealed record PhotoDecode(Texture2D? photo, string? error, ImageLoadProblem problem = ImageLoadProblem.None);

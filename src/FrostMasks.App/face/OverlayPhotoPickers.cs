using FrostMasks.App.screens;
using FrostMasks.App.shell;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.face;

/// <summary>
/// The desktop's pickers: the in-app gallery and camera screens laid over the current screen, and the
/// platform's image loader (upright, size-capped). Permissions are always granted on the desktop.
/// </summary>
public sealed class OverlayPhotoPickers : IPhotoPickers
{
    private readonly GameEngine engine;

    public OverlayPhotoPickers(GameEngine engine) => this.engine = engine;

    public string? LastLoadError { get; private set; }

    public void RequestCameraPermission(bool forPictures) { }

    public void PickImage(Action<string?> callback, string title, string mimeType)
    {
        var browser = engine.Services.Get<IGalleryBrowser>() ?? throw new InvalidOperationException("there is no gallery on this computer");
        if (GalleryPickerScreen.IsOpen(engine)) return;
        // Every format the loader reads is offered, whatever type the caller names, so the heading
        // asks for a picture rather than repeating the caller's format.
        GalleryPickerScreen.Open(engine, browser, UiText.Get(engine.Device.Language, "Choose a picture"), callback);
    }

    public CameraPermission TakePicture(Action<string?> callback, int maxSize, bool saveAsJpeg, int preferredCamera)
    {
        if (!CameraCaptureScreen.IsOpen(engine))
            CameraCaptureScreen.Open(engine, Camera(), engine.Services.Get<IPhotoSaver>(), callback);
        return CameraPermission.Granted;
    }

    /// <summary>The registered camera, or one made once from the camera-source setting.</summary>
    private ICameraSource? Camera()
    {
        var camera = engine.Services.Get<ICameraSource>();
        if (camera != null) return camera;
        var factory = engine.Services.Get<ICameraSourceFactory>();
        if (factory == null) return null;
        camera = factory.Create(engine.Services.Get<AppConfig>()?.cameraSource);
        engine.Services.Register(camera);
        return camera;
    }

    public Texture2D? LoadImageAtPath(string path, int maxSize, bool markTextureNonReadable, bool generateMipmaps, bool linearColorSpace)
    {
        var loader = engine.Services.Get<IImageLoader>();
        if (loader == null) { LastLoadError = "there is no image loader"; return null; }
        var tex = ImageTextures.Load(loader, path, maxSize, generateMipmaps, out var error);
        LastLoadError = error;
        return tex;
    }

    public Task<PhotoDecode> LoadImageAtPathAsync(string path, int maxSize, bool generateMipmaps)
    {
        var loader = engine.Services.Get<IImageLoader>();
        if (loader == null) return Task.FromResult(new PhotoDecode(null, "there is no image loader"));
        // The texture is the worker's own until it is handed over, so it may be filled there too.
        return Task.Run(() =>
        {
            var tex = ImageTextures.Load(loader, path, maxSize, generateMipmaps, out var error, out var problem);
            return new PhotoDecode(tex, error, problem);
        });
    }
}

using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.stage;

/// <summary>
/// Puts the live camera picture on the camera plane's material. It uses the camera the host
/// registered; without one it opens the webcam through the host's camera factory, and where there
/// is no webcam the virtual test pattern, so camera mode always shows a moving picture.
/// </summary>
public sealed class CameraPlaneFeed : Component
{
    public MeshRenderer? target;
    public BackdropFit? fit;
    public int requestWidth = 1280, requestHeight = 720;

    public Texture2D? texture { get; private set; }
    private ICameraSource? source;
    private bool ownsSource;
    private long shownSequence = -1;

    public override void OnEnable()
    {
        if (source == null)
        {
            source = Game.Services.Get<ICameraSource>();
            if (source == null || !source.IsAvailable)
            {
                if (source != null) Log.Write("CameraPlaneFeed: la cámara no está disponible (" + source.AvailabilityReason + "), se usa la imagen virtual");
                var factory = Game.Services.Get<ICameraSourceFactory>();
                if (factory == null)
                {
                    Log.Write("CameraPlaneFeed: no hay fábrica de cámaras, el plano queda sin imagen");
                    source = null;
                    return;
                }
                var webcam = source == null ? factory.Create("webcam") : null;
                if (webcam is { IsAvailable: true }) source = webcam;
                else
                {
                    if (webcam != null) Log.Write("CameraPlaneFeed: sin webcam (" + webcam.AvailabilityReason + "), se usa la imagen virtual");
                    webcam?.Dispose();
                    source = factory.Create("pattern");
                }
                ownsSource = true;
            }
        }
        if (!source.IsRunning)
        {
            var src = source;
            Game.Dispatcher.WhenDone(src.StartAsync(requestWidth, requestHeight), t =>
                Log.Write("CameraPlaneFeed: " + (t.IsCompletedSuccessfully ? t.Result.Message : t.Exception?.GetBaseException().Message)));
        }
    }

    public override void Update()
    {
        var frame = source?.LatestFrame;
        if (frame == null || frame.Sequence == shownSequence) return;
        shownSequence = frame.Sequence;
        if (texture == null || texture.width != frame.Width || texture.height != frame.Height)
        {
            texture = new Texture2D(frame.Width, frame.Height) { name = "camera" };
            if (target?.material != null) target.material.mainTexture = texture;
            if (fit != null) fit.pictureAspect = (float)frame.Width / frame.Height;
        }
        Texture2D.FlipRows(frame.Rgba, texture.pixels, frame.Width, frame.Height);
        texture.Apply();
    }

    // A hidden plane needs no pictures: the camera it opened rests until the plane shows again.
    public override void OnDisable()
    {
        if (ownsSource && source is { IsRunning: true }) source.Stop();
    }

    public override void OnDestroy()
    {
        if (!ownsSource || source == null) return;
        try { source.Stop(); source.Dispose(); }
        catch (Exception e) { Log.Write("CameraPlaneFeed: al cerrar la cámara: " + e.Message); }
        source = null;
    }
}

using FrostMasks.App.stage;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.Tests.Stage;

public class CameraPlaneFeedTests
{
    /// <summary>A camera that hands out numbered frames on demand.</summary>
    private sealed class ScriptedCamera : ICameraSource
    {
        public string DeviceName => "scripted";
        public bool IsAvailable => true;
        public string AvailabilityReason => "ready";
        public bool IsRunning { get; private set; }
        public int starts;
        public CameraFrame? LatestFrame { get; private set; }
        public event EventHandler<CameraFrame>? FrameArrived;
        public Task<CameraStartResult> StartAsync(int w, int h, CancellationToken ct = default) { IsRunning = true; starts++; return Task.FromResult(CameraStartResult.Ok("started")); }
        public void Stop() => IsRunning = false;
        public void Dispose() { }

        public void Publish(long sequence, byte red, int width = 8, int height = 4)
        {
            var px = new byte[width * height * 4];
            for (int i = 0; i < px.Length; i += 4) { px[i] = red; px[i + 3] = 255; }
            // The top row is marked so the flip to bottom-up rows shows.
            px[1] = 255;
            LatestFrame = new CameraFrame(px, width, height, sequence, TimeSpan.Zero);
            FrameArrived?.Invoke(this, LatestFrame);
        }
    }

    [Fact]
    public void Camera_mode_shows_the_newest_camera_picture_upright_on_the_plane()
    {
        var camera = new ScriptedCamera();
        MeshRenderer plane = null!;
        GameObject planeGo = null!;
        var h = new StageHarness(build: e =>
        {
            e.Services.Register<ICameraSource>(camera);
            planeGo = e.CreateObject("planoCam");
            planeGo.SetActive(false);
            plane = planeGo.AddComponent<MeshRenderer>();
            plane.material = new Material("Unlit", Color.white);
            var fit = planeGo.AddComponent<BackdropFit>();
            var feed = planeGo.AddComponent<CameraPlaneFeed>();
            feed.target = plane;
            feed.fit = fit;
        });
        h.Frame();
        Assert.Equal(0, camera.starts);   // a hidden plane opens no camera
        planeGo.SetActive(true);
        h.Frame();
        Assert.True(camera.IsRunning);
        camera.Publish(1, 100);
        h.Frame();
        var tex = Assert.IsType<Texture2D>(plane.material!.mainTexture);
        Assert.Equal((8, 4), (tex.width, tex.height));
        Assert.Equal(100, tex.GetPixel32(0, 0).r);
        Assert.Equal(255, tex.GetPixel32(0, 3).g);   // top row of the picture is the top of the texture
        Assert.Equal(2f, planeGo.GetComponent<BackdropFit>()!.pictureAspect);
        int version = tex.version;
        h.Frame();
        Assert.Equal(version, tex.version);   // the same frame is not copied twice
        camera.Publish(2, 180);
        h.Frame();
        Assert.Equal(180, tex.GetPixel32(5, 1).r);
    }
}

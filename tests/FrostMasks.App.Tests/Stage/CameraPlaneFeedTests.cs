/*
 * Checks how a plane in the scene gets its live camera picture and which camera it opens. The
 * scripted camera is either registered as the shared service or made by a scripted factory; the
 * feed starts it, and on later frames copies newly published pictures into the plane's texture.
 * Each test builds its scene in the StageHarness callback, so services and fields are in place
 * before the first frame. Publishing alone changes nothing on the plane until another frame runs.
 */
using FrostMasks.App.stage;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.Tests.Stage;

public class CameraPlaneFeedTests
{
    /// <summary>A camera that hands out numbered frames on demand.</summary>
    private sealed class ScriptedCamera(bool available = true, string name = "scripted") : ICameraSource
    {
        public string DeviceName => name;
        public bool IsAvailable => available;
        public string AvailabilityReason => available ? "ready" : "unplugged";
        public bool disposed;
        public bool IsRunning { get; private set; }
        public int starts;
        public CameraFrame? LatestFrame { get; private set; }
        public event EventHandler<CameraFrame>? FrameArrived;
        /// <summary>
        /// Finishes at once, so the camera is already running when the frame that started it ends.
        /// The requested size is ignored; Publish decides the size.
        /// </summary>
        public Task<CameraStartResult> StartAsync(int w, int h, CancellationToken ct = default) { IsRunning = true; starts++; return Task.FromResult(CameraStartResult.Ok("started")); }
        public void Stop() => IsRunning = false;
        public void Dispose() => disposed = true;

        /// <summary>
        /// Makes a picture in one shade of red, so a test can recognise it by a single channel. The
        /// sequence number must change for the feed to treat the picture as new.
        /// </summary>
        public void Publish(long sequence, byte red, int width = 8, int height = 4)
        {
            var px = new byte[width * height * 4];
            for (int i = 0; i < px.Length; i += 4) { px[i] = red; px[i + 3] = 255; }
            // The top row is marked so the flip to bottom-up rows shows.
            px[1] = 255;
            // Stored before the event is raised, so a reader that polls and one that listens get
            // the same frame.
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
            // Inactive from the start, so the first frame can show that a hidden plane leaves the
            // camera off.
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
        // Texture row 0 is the bottom one, so this pixel comes from the picture's last row and has
        // no green mark.
        Assert.Equal(100, tex.GetPixel32(0, 0).r);
        Assert.Equal(255, tex.GetPixel32(0, 3).g);   // top row of the picture is the top of the texture
        // The feed passes the picture's shape on to the fit: 8 / 4 = 2.
        Assert.Equal(2f, planeGo.GetComponent<BackdropFit>()!.pictureAspect);
        int version = tex.version;
        h.Frame();
        Assert.Equal(version, tex.version);   // the same frame is not copied twice
        // A new sequence number makes the feed copy again, into the same texture object, as the
        // check below reads the one fetched earlier.
        camera.Publish(2, 180);
        h.Frame();
        Assert.Equal(180, tex.GetPixel32(5, 1).r);
    }

    /// <summary>The host's camera factory: hands out scripted cameras and remembers what was asked for.</summary>
    private sealed class ScriptedFactory(bool webcamAvailable) : ICameraSourceFactory
    {
        /// <summary>
        /// Keeps the order of the requests, so a test can tell which camera was tried first.
        /// </summary>
        public readonly List<string?> asked = new();
        public readonly Dictionary<string, ScriptedCamera> made = new();
        public ICameraSource Create(string? setting)
        {
            asked.Add(setting);
            // Only the webcam can be made unavailable; any other setting gives a working camera.
            var camera = new ScriptedCamera(setting != "webcam" || webcamAvailable, setting ?? "");
            made[setting ?? ""] = camera;
            return camera;
        }
    }

    /// <summary>
    /// With no shared camera, the webcam is tried first and the pattern second. With a shared
    /// camera that is registered but unavailable, the feed goes straight to the pattern and does
    /// not ask for a webcam.
    /// </summary>
    [Theory]
    [InlineData(false, true, new[] { "webcam" }, "webcam")]             // no shared camera: the webcam
    [InlineData(false, false, new[] { "webcam", "pattern" }, "pattern")] // no webcam either: the test pattern
    [InlineData(true, true, new[] { "pattern" }, "pattern")]            // the shared camera is unplugged: the pattern
    public void Without_a_working_camera_the_plane_opens_one_from_the_hosts_factory(bool unavailableShared, bool webcamAvailable, string[] asked, string shown)
    {
        var factory = new ScriptedFactory(webcamAvailable);
        MeshRenderer plane = null!;
        var h = new StageHarness(build: e =>
        {
            if (unavailableShared) e.Services.Register<ICameraSource>(new ScriptedCamera(available: false));
            e.Services.Register<ICameraSourceFactory>(factory);
            var go = e.CreateObject("planoCam");
            plane = go.AddComponent<MeshRenderer>();
            plane.material = new Material("Unlit", Color.white);
            go.AddComponent<CameraPlaneFeed>().target = plane;
        });
        h.Frame();
        Assert.Equal(asked, factory.asked);
        Assert.True(factory.made[shown].IsRunning);
        if (asked.Length == 2) Assert.True(factory.made["webcam"].disposed);   // the webcam that was not there is let go
        // Running is not enough: a published picture must also reach the plane from the camera
        // that was chosen.
        factory.made[shown].Publish(1, 90);
        h.Frame();
        Assert.NotNull(plane.material!.mainTexture);
    }

    [Fact]
    public void Without_a_camera_or_a_factory_the_plane_stays_empty_and_says_why()
    {
        MeshRenderer plane = null!;
        var h = new StageHarness(build: e =>
        {
            var go = e.CreateObject("planoCam");
            plane = go.AddComponent<MeshRenderer>();
            plane.material = new Material("Unlit", Color.white);
            go.AddComponent<CameraPlaneFeed>().target = plane;
        });
        // Two frames with neither service registered show that the feed carries on without
        // throwing, logs the reason and leaves the material without a texture.
        h.Frame();
        h.Frame();
        Assert.True(h.log.Contains("no hay fábrica de cámaras"));
        Assert.Null(plane.material!.mainTexture);
    }
}

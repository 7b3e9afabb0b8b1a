/*
 * Builds a scene with one object of each kind in a real window, lets it settle, then compares the
 * thread's allocation counter before and after a run of frames. The window is opened before the
 * scene boots, and the test calls engine.Frame itself, so nothing but those frames falls between
 * the two readings.
 */
using System.Diagnostics;
using System.Numerics;
using FrostMasks.App.screens;
using FrostMasks.Desktop.Hosting;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;

namespace FrostMasks.Desktop.Tests;

/// <summary>
/// Drawing a frame that shows the same kinds of things as the stage (lit and see-through meshes, snow, a 3D
/// greeting, panels and labels, moving and still) allocates nothing on the frame's thread: at 30 frames a second,
/// any steady allocation ends in a full collection during a recording.
/// </summary>
[Collection("Window")]
public sealed class SteadyFrameAllocationTests
{
    /// <summary>
    /// Keeps one transform changing on every frame, so the cost of redrawing a moved object is
    /// measured beside the still ones. The quaternion arithmetic works on structs and puts nothing
    /// on the heap itself.
    /// </summary>
    private sealed class Turner : Component
    {
        public override void Update() => transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f);
    }

    [Fact]
    public void A_steady_stage_like_frame_allocates_nothing_on_the_frame_thread()
    {
        WindowCollection.RequireDisplay();
        var device = new DeviceFacts();
        var engine = new GameEngine(new EngineOptions { Device = device });
        using var host = new RaylibHost(engine, device, new AppSettings { windowWidth = 270, windowHeight = 480 }, Stopwatch.StartNew());
        host.Open();
        engine.Scenes.Register("T", e =>
        {
            var cam = e.CreateObject("cam").AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 1, -5);
            e.CreateObject("sun").AddComponent<Light>();
            var still = e.CreateObject("still").AddComponent<MeshRenderer>();
            still.mesh = Primitives.Box(new Vector3(3, 3, 0.2f));
            still.transform.position = new Vector3(0, 1, 2);
            var turning = e.CreateObject("turning");
            turning.AddComponent<Turner>();
            turning.AddComponent<MeshRenderer>().mesh = Primitives.Sphere(0.6f);
            var glass = e.CreateObject("glass").AddComponent<MeshRenderer>();
            glass.mesh = Primitives.Sphere(0.4f);
            // An alpha of 0.5 makes this sphere the see-through mesh of the scene.
            glass.material = new Material { color = new Color(0.5f, 0.8f, 1f, 0.5f) };
            glass.transform.position = new Vector3(1, 1, 0);
            e.CreateObject("snow").AddComponent<ParticleEmitter>();
            var greeting = e.CreateObject("greeting").AddComponent<TextMesh3D>();
            greeting.text = "Merry Christmas";
            greeting.transform.position = new Vector3(0, 2, 0);
            var canvas = UiKit.Canvas(e, "Canvas").transform;
            UiKit.Panel(canvas, "Panel", new Color(0.05f, 0.1f, 0.3f, 0.55f), radius: 40f, shadow: 6f).Rt().Place(new Vector2(0.5f, 0f), new Vector2(600, 300), new Vector2(0, 40));
            UiKit.Label(canvas, "Label", "Share", 60, Color.white, bold: true).Place(new Vector2(0.5f, 1f), new Vector2(600, 150), new Vector2(0, -200));
        });
        engine.Boot("T");
        // Work done only once, such as first-time set-up, may allocate, so 60 frames pass
        // uncounted; only what recurs afterwards matters.
        for (int i = 0; i < 60; i++) engine.Frame(1 / 30.0);

        // This counter belongs to the calling thread and only grows: a collection does not lower
        // it, and allocations on other threads do not show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // A single small object in any one of these 30 frames is enough to fail the test.
        for (int i = 0; i < 30; i++) engine.Frame(1 / 30.0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

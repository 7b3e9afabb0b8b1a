using System.Diagnostics;
using System.Numerics;
using FrostMasks.App.screens;
using FrostMasks.Desktop.Hosting;
using FrostMasks.Desktop.Rendering;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.UI;

namespace FrostMasks.Desktop.Tests;

/// <summary>
/// Controls that stay the same are laid over the frame from a kept copy instead of being drawn one by one.
/// The copy must look like drawing them (within one step of rounding per channel, translucent layers included)
/// and give way at once to any change.
/// </summary>
[Collection("Window")]
public sealed class KeptControlsTests
{
    private const int W = 270, H = 480;

    [Fact]
    public void Kept_controls_look_like_drawn_ones_and_a_change_shows_in_the_next_frame()
    {
        WindowCollection.RequireDisplay();
        var device = new DeviceFacts();
        var engine = new GameEngine(new EngineOptions { Device = device });
        using var host = new RaylibHost(engine, device, new AppSettings { windowWidth = W, windowHeight = H }, Stopwatch.StartNew());
        WindowCollection.Open(host);
        Text? label = null;
        Image? badge = null;
        engine.Scenes.Register("T", e =>
        {
            var cam = e.CreateObject("cam").AddComponent<Camera>();
            cam.backgroundColor = new Color(0.2f, 0.5f, 0.3f);
            var canvas = UiKit.Canvas(e, "Canvas").transform;
            // Translucent panels over each other and over the 3D clear colour: where copies and direct drawing could part.
            UiKit.Panel(canvas, "Back", new Color(0.05f, 0.1f, 0.3f, 0.55f), radius: 60f, shadow: 8f).Rt().Place(new Vector2(0.5f, 0f), new Vector2(1000, 600), new Vector2(0, 40));
            badge = UiKit.Panel(canvas, "Badge", new Color(0.9f, 0.2f, 0.3f, 0.7f), radius: 40f);
            badge.Rt().Place(new Vector2(0.5f, 0f), new Vector2(300, 300), new Vector2(-150, 200));
            label = UiKit.Label(canvas, "Label", "Merry", 90, Color.white, bold: true).Place(new Vector2(0.5f, 1f), new Vector2(900, 200), new Vector2(0, -300));
        });
        engine.Boot("T");

        byte[] Frame() { engine.Frame(1 / 30.0); return engine.Renderer!.ReadScreenPixels(0, 0, W, H); }
        Frame();
        var drawn = Frame();
        for (int i = 0; i < UiLayer.StableFrames + 2; i++) Frame();
        var kept = Frame();
        Assert.True(host.KeptFrames.controls > 0, "the controls should have come from the kept copy");

        int far = 0;
        for (int i = 0; i < drawn.Length; i++) if (Math.Abs(drawn[i] - kept[i]) > 1) far++;
        Assert.Equal(0, far);

        label!.text = "Xmas";
        var relabelled = Frame();
        Assert.True(Differ(kept, relabelled) > 200, "the new label should show at once");
        for (int i = 0; i < UiLayer.StableFrames + 2; i++) Frame();
        // Kept again, now with the new label: never the old copy.
        Assert.Equal(0, Differ(relabelled, Frame()));
        badge!.color = new Color(0.2f, 0.9f, 0.3f, 0.7f);
        Assert.True(Differ(relabelled, Frame()) > 2000, "the recoloured badge should show at once");
    }

    private static int Differ(byte[] a, byte[] b)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i += 4) if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 6) n++;
        return n;
    }
}

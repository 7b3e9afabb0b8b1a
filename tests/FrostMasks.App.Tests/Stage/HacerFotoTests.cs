/*
 * Exercises HacerFoto, which hides the buttons, grabs the screen and later shows the shot in a
 * panel, and which can also write a screenshot to disk. FrameNumberScreen paints the frame count
 * into the red channel, so a test can tell from a sprite's pixels when it was taken. Stage wires
 * the component to a panel, an image and two button groups. Tests call HacerCaptura and then step
 * time in frames of 0.05 s to pass its delays.
 */
using FrostMasks.App.stage;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Rendering;
using FrostMasks.Engine.UI;
using FrostMasks.Platform.Files;
using FrostMasks.Platform.Imaging;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.Tests.Stage;

public class HacerFotoTests
{
    /// <summary>A screen whose pixels carry the frame number, so each capture is recognisable.</summary>
    private sealed class FrameNumberScreen : IRenderBackend
    {
        private readonly GameEngine e;
        public FrameNumberScreen(GameEngine e) => this.e = e;
        public byte[] ReadScreenPixels(int x, int y, int width, int height)
        {
            var px = new byte[width * height * 4];
            // Red keeps only the low byte of the frame count and would wrap after 255; the longest
            // run here is under 100 frames.
            for (int i = 0; i < px.Length; i += 4) { px[i] = (byte)e.Time.frameCount; px[i + 3] = 255; }
            return px;
        }
        /// <summary>
        /// All zeros, so a photo taken from the camera instead of the screen would show red 0 and
        /// fail the checks on the frame number.
        /// </summary>
        public byte[] RenderCameraPixels(Camera camera, int width, int height) => new byte[width * height * 4];
        public (float width, float height) MeasureText(string text, float fontSize, bool bold) => (text.Length * fontSize / 2, fontSize);
    }

    private static (StageHarness h, HacerFoto foto, GameObject panel, GameObject[] buttons) Stage(bool withScreen = true)
    {
        HacerFoto hf = null!;
        GameObject panel = null!;
        GameObject[] buttons = null!;
        var h = new StageHarness(64, 96, build: e =>
        {
            // The album is a subfolder, so its files stay out of the search for capture_*.png,
            // which looks only in the data folder itself.
            e.Services.Register<IPhotoSaver>(new PhotoFileSaver(Path.Combine(e.Device.DataPath, "album"), new SkiaImageCodec()));
            hf = e.CreateObject("Stage").AddComponent<HacerFoto>();
            panel = e.CreateUIObject("PanelFoto");
            panel.SetActive(false);
            hf.panelFoto = panel;
            hf.foto = e.CreateUIObject("foto").AddComponent<Image>();
            buttons = new[] { e.CreateUIObject("Botones"), e.CreateUIObject("BotonesArriba") };
            hf.panelBotones = buttons;
        });
        // Swapped in before the first frame. Without it the harness keeps its own renderer, on
        // which the capture fails.
        if (withScreen) h.e.Renderer = new FrameNumberScreen(h.e);
        h.Frame();
        return (h, hf, panel, buttons);
    }

    [Fact]
    public void A_photo_hides_the_buttons_captures_a_second_later_and_opens_the_panel_after_three()
    {
        var (h, hf, panel, buttons) = Stage();
        hf.HacerCaptura();
        Assert.All(buttons, b => Assert.False(b.activeSelf));
        // Stops at 2.9 s, and the next run at 3.1 s, to bracket the moment at which the panel
        // opens.
        h.Run(2.9, 0.05);
        Assert.False(panel.activeSelf);
        Assert.All(buttons, b => Assert.False(b.activeSelf));
        h.Run(0.2, 0.05);
        Assert.True(panel.activeSelf);
        Assert.All(buttons, b => Assert.True(b.activeSelf));
        var sprite = hf.foto!.sprite!;
        Assert.Equal((64, 96), (sprite.texture.width, sprite.texture.height));
        // Captured in the frame one second after the press (frame 1 + 20 frames of 0.05 s).
        Assert.InRange(sprite.texture.GetPixel32(10, 10).r, 20, 23);
    }

    [Fact]
    public void Two_presses_within_three_seconds_run_two_captures_and_the_panel_ends_with_the_second()
    {
        var (h, hf, panel, buttons) = Stage();
        hf.HacerCaptura();
        h.Run(1.5, 0.05);
        hf.HacerCaptura();
        // Now 3.1 s after the first press and 1.6 s after the second: the second shot has been
        // taken, but the panel still shows the first.
        h.Run(1.6, 0.05);
        Assert.True(panel.activeSelf);
        Assert.All(buttons, b => Assert.True(b.activeSelf));   // the first routine brought them back
        var first = hf.foto!.sprite!.texture.GetPixel32(0, 0).r;
        // At 4.7 s the second routine, due at 4.5 s, has finished too.
        h.Run(1.6, 0.05);
        var second = hf.foto!.sprite!.texture.GetPixel32(0, 0).r;
        // The presses are 1.5 s apart, which is 30 frames, so red should rise by about 30; 20
        // leaves some slack.
        Assert.True(second > first + 20, $"{first} then {second}");
    }

    [Fact]
    public void Without_a_screen_to_read_the_failure_is_logged_and_the_buttons_come_back()
    {
        var (h, hf, panel, buttons) = Stage(withScreen: false);
        hf.HacerCaptura();
        // A failed capture must not break off the sequence: the panel still opens and the buttons
        // return on the usual schedule.
        h.Run(3.2, 0.05);
        Assert.True(h.log.Contains("Error al hacer captura "));
        Assert.True(panel.activeSelf);
        Assert.All(buttons, b => Assert.True(b.activeSelf));
    }

    [Theory]
    [InlineData(3, 4, 5, "capture_03_04_05.png")]
    [InlineData(15, 4, 5, "capture_03_04_05.png")]
    [InlineData(0, 0, 9, "capture_12_00_09.png")]
    [InlineData(23, 59, 59, "capture_11_59_59.png")]
    public void Instant_screenshots_are_named_on_the_twelve_hour_clock(int hour, int minute, int second, string expected)
    {
        // Hour 0 becomes 12, 15 becomes 03 and 23 becomes 11.
        Assert.Equal(expected, HacerFoto.InstantFileName(new DateTime(2026, 12, 24, hour, minute, second)));
    }

    [Fact]
    public void An_instant_screenshot_is_written_to_the_data_folder_at_the_end_of_the_frame()
    {
        var (h, hf, _, _) = Stage();
        // The codec is static, so it stays set after this test.
        Texture2D.Codec = new FrostMasks.App.Tests.Stage.PngCodec();
        hf.hacerCapturaInstant();
        h.Frame();
        var files = Directory.GetFiles(h.device.DataPath, "capture_*.png");
        Assert.Single(files);
        Assert.Matches(@"capture_\d\d_\d\d_\d\d\.png$", files[0]);
        Assert.True(new FileInfo(files[0]).Length > 0);
    }
}

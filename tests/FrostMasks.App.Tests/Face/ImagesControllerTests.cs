/*
 * Checks the path of a captured screen: written to a PNG in the data folder, read back, cropped to
 * a square and set as the face material's texture, after which the main scene loads. `Capture`
 * builds a small 48 × 80 stage with a patterned screen and the controller, with or without a photo
 * saver. Each test posts `TakeScreenShot` to the dispatcher, runs a few frames and checks the
 * material, the loaded scenes and the log or file.
 */
using FrostMasks.App.face;
using FrostMasks.App.Tests.Stage;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Rendering;
using FrostMasks.Platform.Files;
using FrostMasks.Platform.Imaging;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.Tests.Face;

public sealed class ImagesControllerTests
{
    /// <summary>A screen of four coloured quarters, so a flipped or mirrored round trip shows.</summary>
    private sealed class QuarterScreen : IRenderBackend
    {
        /// <summary>
        /// Ignores `x` and `y`: the pattern depends only on the position within the requested
        /// rectangle, so two reads of the same size give identical bytes.
        /// </summary>
        public byte[] ReadScreenPixels(int x, int y, int width, int height)
        {
            var px = new byte[width * height * 4];
            for (int row = 0; row < height; row++)
                for (int col = 0; col < width; col++)
                {
                    int i = (row * width + col) * 4;
                    px[i] = (byte)(col < width / 2 ? 220 : 20);
                    px[i + 1] = (byte)(row < height / 2 ? 200 : 40);
                    // Changes from pixel to pixel, for instance 82 at row 10, column 4, so a shift
                    // by one row or column shows even inside a quarter.
                    px[i + 2] = (byte)((row * 7 + col * 3) % 256);
                    px[i + 3] = 255;
                }
            return px;
        }
        public byte[] RenderCameraPixels(Camera camera, int width, int height) => new byte[width * height * 4];
        public (float width, float height) MeasureText(string text, float fontSize, bool bold) => (text.Length * fontSize / 2, fontSize);
    }

    private static (StageHarness h, ImagesController c, Material face, List<string> loaded) Capture(bool withSaver)
    {
        // Filled in by the build callback below, so it must not be used before the harness has run
        // it.
        ImagesController controller = null!;
        var face = new Material("Lit", Color.white);
        var h = new StageHarness(48, 80, build: e =>
        {
            // The saver is the one thing that differs between the two tests; without it the
            // controller has to back out.
            if (withSaver) e.Services.Register<IPhotoSaver>(new PhotoFileSaver(Path.Combine(e.Device.DataPath, "album"), new SkiaImageCodec()));
            e.Services.Register<ILocalFiles>(new LocalFiles());
            controller = e.CreateObject("Capture").AddComponent<ImagesController>();
            controller.faceMaterial = face;
            controller.marcoCaraGO = e.CreateUIObject("MarcoCara");
        });
        var loaded = new List<string>();
        h.e.Scenes.Register("MainScene", _ => { });
        // Attached once the harness is built, so the list holds only scenes loaded from here on.
        h.e.Scenes.sceneLoaded += loaded.Add;
        h.e.Renderer = new QuarterScreen();
        // A static shared by the textures of the whole process, so setting it here reaches beyond
        // this harness. The picture has to pass through real PNG bytes for the comparison to mean
        // anything.
        Texture2D.Codec = new PngCodec();
        h.Frame();
        return (h, controller, face, loaded);
    }

    [Fact]
    public void The_screen_goes_to_the_data_folder_and_comes_back_as_the_square_face_picture_unchanged()
    {
        var (h, controller, face, loaded) = Capture(withSaver: true);
        // As a button does: within a frame, so the picture is written at that frame's end.
        h.e.Dispatcher.Post(controller.TakeScreenShot);
        for (int i = 0; i < 3; i++) h.Frame();

        Assert.True(File.Exists(Path.Combine(h.device.DataPath, "photoName.png")));
        // Builds the expected picture straight from the screen, without the file in between. Equal
        // pixels then show that writing and reading back neither flipped, mirrored nor altered it.
        var reference = new Texture2D(48, 80);
        reference.ReadPixels(new Rect(0, 0, 48, 80), 0, 0, new QuarterScreen());
        // The 48 × 80 screen becomes 48 × 48, the square the controller is expected to hand to the
        // material.
        var want = ImagesController.ResampleAndCrop(reference, 48, 48);
        var got = Assert.IsType<Texture2D>(face.GetTexture(Material.MainTex));
        Assert.Equal((48, 48), (got.width, got.height));
        Assert.Equal(want.pixels, got.pixels);
        Assert.Equal(new[] { "MainScene" }, loaded);
    }

    [Fact]
    public void Without_a_place_to_save_the_frame_comes_back_and_the_screen_stays()
    {
        var (h, controller, face, loaded) = Capture(withSaver: false);
        // As a button does: within a frame, so the picture is written at that frame's end.
        h.e.Dispatcher.Post(controller.TakeScreenShot);
        for (int i = 0; i < 3; i++) h.Frame();

        Assert.True(h.log.Contains("no picture saver"));
        // The frame object must be visible again after the failed capture, so the user can go on
        // from the same screen; the material gets no texture and no scene loads.
        Assert.True(controller.marcoCaraGO!.activeSelf);
        Assert.Null(face.GetTexture(Material.MainTex));
        Assert.Empty(loaded);
    }
}

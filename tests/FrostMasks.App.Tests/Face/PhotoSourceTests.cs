/*
 * Drives the face screen's photo source from a pick to the picture on screen, then checks the
 * image loader behind it on real files. Most tests build a Rig, whose scripted pickers hold each
 * callback until the test calls it by hand, so a pick ends exactly when the test chooses. The
 * engine preference stopLoading is the shared end signal: a test that waits on it after an earlier
 * pick first sets it back to 0. Tests of decoding swap in OverlayPhotoPickers, which reaches its
 * IImageLoader through the engine's services, so the loader is registered first. The last tests
 * call those pickers directly, without the plugin.
 */
using System.Numerics;
using FrostMasks.App.face;
using FrostMasks.App.screens;
using FrostMasks.Engine;
using FrostMasks.Engine.UI;
using FrostMasks.Platform.Imaging;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.Tests.Face;

public class PhotoSourceTests
{
    /// <summary>Pickers that record the calls and answer when the test says so.</summary>
    private sealed class ScriptedPickers : IPhotoPickers
    {
        /// <summary>
        /// Each entry is a word for the request followed by its arguments, so a test checks both
        /// with one string, such as "camera 1080 True -1".
        /// </summary>
        public readonly List<string> calls = new();
        /// <summary>
        /// Null until the matching request has been made, so a test must press the button before it
        /// can answer.
        /// </summary>
        public Action<string?>? galleryCallback, cameraCallback;
        public bool galleryThrows;
        /// <summary>
        /// Maps a path to the texture it loads as; a path missing here acts as a file that is no
        /// picture.
        /// </summary>
        public readonly Dictionary<string, Texture2D> files = new();

        public string? LastLoadError { get; private set; }
        public void RequestCameraPermission(bool forPictures) => calls.Add("permission");

        public void PickImage(Action<string?> callback, string title, string mimeType)
        {
            calls.Add($"gallery {title} {mimeType}");
            // Thrown after the call is recorded but before the callback is stored, so the attempt
            // shows in calls while there is nothing to answer.
            if (galleryThrows) throw new InvalidOperationException("no gallery app");
            galleryCallback = callback;
        }

        public CameraPermission TakePicture(Action<string?> callback, int maxSize, bool saveAsJpeg, int preferredCamera)
        {
            calls.Add($"camera {maxSize} {saveAsJpeg} {preferredCamera}");
            cameraCallback = callback;
            // The permission comes back at once, while the picture itself waits for the stored
            // callback.
            return CameraPermission.Granted;
        }

        public Texture2D? LoadImageAtPath(string path, int maxSize, bool markTextureNonReadable, bool generateMipmaps, bool linearColorSpace)
        {
            calls.Add($"load {path} {maxSize}");
            // Set on each load, and back to null on success, so a reason from an earlier file does
            // not linger.
            LastLoadError = files.ContainsKey(path) ? null : "not a picture";
            return files.GetValueOrDefault(path);
        }
    }

    private sealed class Rig
    {
        public readonly FaceTestWorld w = new();
        public readonly ScriptedPickers pickers = new();
        public readonly OpenGalleryPlugin plugin;
        public readonly Image photo;
        public readonly Text message;

        public Rig()
        {
            // The quad shown for a gallery pick is placed relative to this camera, which stays at
            // its starting pose.
            var cam = w.e.CreateObject("Main Camera");
            cam.tag = "MainCamera";
            cam.AddComponent<Camera>();
            var canvas = w.Canvas();
            var go = w.e.CreateUIObject("Photo", canvas.transform);
            ((RectTransform)go.transform).Place(new Vector2(0.5f, 0.5f), new Vector2(1080, 1080), Vector2.Zero);
            photo = go.AddComponent<Image>();
            // Starts nearly transparent so a test can tell when the plugin has made it opaque.
            photo.color = new Color(1, 1, 1, 0.2f);
            message = w.e.CreateUIObject("Message", canvas.transform).AddComponent<Text>();
            // Hidden at the start, so finding it active later proves that the plugin showed it.
            message.gameObject.SetActive(false);
            plugin = w.e.CreateObject("Source").AddComponent<OpenGalleryPlugin>();
            // References are filled in before the first frames run below, so the plugin has its
            // image, message and pickers by then.
            plugin.imgNueva = photo;
            plugin.mensaje = message;
            plugin.pickers = pickers;
            w.e.Prefs.SetInt("stopLoading", 0);
            w.Frames();
        }
    }

    [Fact]
    public void The_camera_button_stops_the_loading_text_at_once_the_gallery_does_not()
    {
        // One rig serves both clicks: the flag is still 0 after the gallery click, so the 1 read
        // later can only come from the camera click.
        var r = new Rig();
        r.plugin.OnClickOpenGalleryCamera(false);
        Assert.Equal(0, r.w.e.Prefs.GetInt("stopLoading", 0));
        Assert.Contains("gallery Select a PNG image image/png", r.pickers.calls);
        // The alpha has gone from 0.2 to 1 on the click alone, before any picture was chosen.
        Assert.Equal(new Color(1, 1, 1, 1), r.photo.color);

        r.plugin.OnClickOpenGalleryCamera(true);
        Assert.Equal(1, r.w.e.Prefs.GetInt("stopLoading", 0));
        Assert.Contains("camera 1080 True -1", r.pickers.calls);
        Assert.True(r.w.log.Contains("Permission result: Granted"));
    }

    [Fact]
    public void A_gallery_that_cannot_open_falls_back_to_the_camera()
    {
        var r = new Rig();
        r.pickers.galleryThrows = true;
        // The exception must be caught inside the plugin, as it would otherwise fail the test
        // here; the camera is then asked with the same arguments as its own button uses.
        r.plugin.OnClickOpenGalleryCamera(false);
        Assert.Contains("camera 1080 True -1", r.pickers.calls);
    }

    [Fact]
    public void A_gallery_pick_shows_the_whole_photo_and_a_quad_in_front_of_the_camera_for_five_seconds()
    {
        var r = new Rig();
        var tex = new Texture2D(400, 300);
        r.pickers.files["/p/a.jpg"] = tex;
        r.plugin.OnClickOpenGalleryCamera(false);
        // No frame runs between this answer and the checks, so the sprite, the size and the quad
        // must all be ready when the callback returns.
        r.pickers.galleryCallback!("/p/a.jpg");
        Assert.Same(tex, r.photo.sprite!.texture);
        Assert.Equal(new Rect(0, 0, 400, 300), r.photo.sprite.rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), r.photo.rectTransform.pivot);
        // The width of 1080 is kept and the height follows the picture: 1080 × 300 / 400 = 810.
        Assert.Equal(810f, r.photo.rectTransform.sizeDelta.Y, 2);
        // The gallery route only displays its picture: it neither becomes plugin.texture nor has
        // its path stored, unlike on the camera route.
        Assert.NotSame(tex, r.plugin.texture);
        Assert.False(r.w.e.Prefs.HasKey("imagesPath"));

        var quad = r.w.e.Find("PhotoQuad")!;
        // The camera sits at the origin looking along +Z.
        Assert.Equal(new Vector3(0, 0, 2.5f), quad.transform.position);
        // The quad keeps the picture's proportions as well: 300 / 400 = 0.75.
        Assert.Equal(0.75f, quad.transform.localScale.Y, 4);
        Assert.Same(tex, quad.GetComponent<MeshRenderer>()!.material!.mainTexture);
        // At 30 frames a second five seconds are 150 frames, so the checks after 140 and 160
        // frames bracket the end with ten to spare on each side.
        r.w.Frames(140);
        Assert.False(quad.isDestroyed);
        r.w.Frames(20);
        Assert.True(quad.isDestroyed);
    }

    [Fact]
    public void Cancelling_keeps_the_photo_and_the_stored_path()
    {
        var r = new Rig();
        r.w.e.Prefs.SetString("imagesPath", "/old.jpg");
        r.plugin.OnClickOpenGalleryCamera(true);
        // A null path is how the picker reports a cancelled picture; neither the image nor the
        // stored path may react to it.
        r.pickers.cameraCallback!(null);
        Assert.Null(r.photo.sprite);
        Assert.Equal("/old.jpg", r.w.e.Prefs.GetString("imagesPath", ""));

        r.pickers.files["/new.jpg"] = new Texture2D(10, 10);
        r.plugin.OnClickOpenGalleryCamera(true);
        r.pickers.cameraCallback!("/new.jpg");
        Assert.Equal("/new.jpg", r.w.e.Prefs.GetString("imagesPath", ""));
        // On the camera route the plugin and the image share one texture object.
        Assert.Same(r.plugin.texture, r.photo.sprite!.texture);
    }

    [Fact]
    public void A_file_that_is_no_picture_is_reported_and_the_photo_stays()
    {
        var r = new Rig();
        var before = new Texture2D(5, 5);
        r.pickers.files["/good.png"] = before;
        r.plugin.OnPhotoPick("/good.png");
        r.w.Frames();
        // Cleared after the good pick so the wait below ends on the second pick's signal and not
        // on one left from the first.
        r.w.e.Prefs.SetInt("stopLoading", 0);
        Assert.Same(before, r.photo.sprite!.texture);

        var path = Path.Combine(FaceTestWorld.TempDir(), "notes.txt");
        File.WriteAllText(path, "not a photo");
        // The file exists on disk but is not in the scripted files, so reading it succeeds and
        // loading it as a picture fails.
        r.plugin.OnPhotoPick(path);
        // The path route waits for the file read on a worker before loading.
        r.w.FramesUntil(() => r.w.e.Prefs.GetInt("stopLoading", 0) == 1);
        Assert.Same(before, r.photo.sprite!.texture);
        Assert.True(r.w.Logged("Couldn't load texture from " + path));
        Assert.True(r.message.gameObject.activeSelf);
        Assert.Contains("notes.txt", r.message.text);
        // The path is stored even though loading failed, whereas a cancelled pick leaves the old
        // one.
        Assert.Equal(path, r.w.e.Prefs.GetString("imagesPath", ""));
        Assert.Equal(1, r.w.e.Prefs.GetInt("stopLoading", 0));
    }

    [Theory]
    [InlineData(FrostMasks.Engine.Device.SystemLanguage.Spanish, "Este archivo no se pudo abrir como foto: notes.jpg\nNo es una imagen JPEG, PNG, WebP ni BMP.")]
    [InlineData(FrostMasks.Engine.Device.SystemLanguage.Japanese, "このファイルは写真として開けませんでした：notes.jpg\nJPEG・PNG・WebP・BMP の画像ではありません。")]
    public void A_file_that_is_no_picture_is_explained_in_the_users_language_and_the_detail_goes_to_the_log(
        FrostMasks.Engine.Device.SystemLanguage language, string shown)
    {
        var r = new Rig();
        ((FrostMasks.Engine.Device.DeviceFacts)r.w.e.Device).Language = language;
        // Registered before the pickers are built, since they are handed only the engine and find
        // their loader through it.
        r.w.e.Services.Register<IImageLoader>(new SkiaImageLoader());
        r.plugin.pickers = new OverlayPhotoPickers(r.w.e);
        var path = Path.Combine(FaceTestWorld.TempDir(), "notes.jpg");
        // The name ends in .jpg but the content is text, so the refusal has to come from the bytes
        // and not from the extension.
        File.WriteAllText(path, "Dear Santa, this is not a photo.");

        r.plugin.OnPhotoPick(path);
        r.w.FramesUntil(() => r.w.e.Prefs.GetInt("stopLoading", 0) == 1);

        Assert.Equal(shown, r.message.text);
        // The log line is the same English text for both languages, with the full path, while the
        // message on screen carries only the file name.
        Assert.True(r.w.Logged($"Couldn't load texture from {path} ({path}: not a JPEG, PNG, WebP or BMP image)"));
    }

    [Fact]
    public void A_dropped_file_goes_through_the_path_route()
    {
        var r = new Rig();
        r.plugin.gameObject.AddComponent<FacePhotoDropTarget>().plugin = r.plugin;
        var tex = new Texture2D(3, 4);
        r.pickers.files["/drop/me.webp"] = tex;
        // Gives the newly added drop target a frame to start before a path arrives.
        r.w.Frames();
        r.w.e.RawInput.droppedFiles.Add("/drop/me.webp");
        r.w.Frames(2);
        Assert.Same(tex, r.photo.sprite!.texture);
        Assert.Equal(1, r.w.e.Prefs.GetInt("stopLoading", 0));
    }

    /// <summary>A loader whose files under /share answer only when the test lets them, as on a hung network share.</summary>
    private sealed class ShareLoader : IImageLoader
    {
        /// <summary>
        /// Once set it stays set, so a single Set releases a load that is waiting and lets later
        /// ones straight through.
        /// </summary>
        public readonly ManualResetEventSlim answer = new(false);

        public ImageLoadResult Load(string path, int maxSize)
        {
            // The limit frees the worker thread even when a test fails before calling Set; it is
            // longer than the decode limits used in these tests, so the plugin gives up first.
            if (path.StartsWith("/share/", StringComparison.Ordinal)) answer.Wait(TimeSpan.FromSeconds(60));
            // The width tells the pictures apart: 8 pixels for a path containing "wide", 4 for
            // others. The buffer is width × 4 rows × 4 channels, so 128 bytes for the wide one.
            var side = path.Contains("wide") ? 8 : 4;
            return ImageLoadResult.Loaded(new RgbaImage(new byte[side * 4 * 4], side, 4));
        }

        public ImageLoadResult Load(ReadOnlySpan<byte> encoded, int maxSize) => ImageLoadResult.Failed("not used");
    }

    /// <summary>
    /// Hands the loader out as well, because the test needs it to decide when the share answers.
    /// </summary>
    private static Rig ShareRig(out ShareLoader loader)
    {
        var r = new Rig();
        loader = new ShareLoader();
        r.w.e.Services.Register<IImageLoader>(loader);
        r.plugin.pickers = new OverlayPhotoPickers(r.w.e);
        r.plugin.decodeTimeoutSeconds = 0.3;
        return r;
    }

    [Fact]
    public void A_photo_on_a_hung_share_never_holds_the_frames_and_is_given_up_with_a_message_keeping_the_photo()
    {
        var r = ShareRig(out var loader);
        // The photo before gets all the time a busy machine needs; only the hung one meets the short limit.
        r.plugin.decodeTimeoutSeconds = 30;
        r.plugin.OnPhotoPick("/home/ana/before.jpg");
        Assert.True(r.w.FramesUntil(() => r.w.e.Prefs.GetInt("stopLoading", 0) == 1));
        var before = r.photo.sprite!.texture;
        // Without this reset the wait for the hung photo would end at once on the signal of the
        // photo before.
        r.w.e.Prefs.SetInt("stopLoading", 0);

        r.plugin.decodeTimeoutSeconds = 0.3;
        r.plugin.OnPhotoPick("/share/hung.jpg");
        r.w.Frames(2);
        // Two frames have completed while the load is still blocked, so decoding does not run on
        // the thread that drives the frames.
        Assert.True(r.plugin.isDecoding);
        // The loader is still stuck on the file while the frames run and the message comes.
        r.w.FramesUntil(() => r.w.e.Prefs.GetInt("stopLoading", 0) == 1);
        // Proves that the message came from the time limit, as the loader had not been released by
        // then.
        Assert.False(loader.answer.IsSet);
        Assert.Equal(1, r.w.e.Prefs.GetInt("stopLoading", 0));
        Assert.False(r.plugin.isDecoding);
        Assert.True(r.message.gameObject.activeSelf);
        Assert.Equal("This photo took too long to open: hung.jpg", r.message.text);
        Assert.True(r.w.Logged("Couldn't load texture from /share/hung.jpg (no answer within 0.3 s)"));
        Assert.Same(before, r.photo.sprite!.texture);

        // The late answer is dropped: the photo before stays.
        loader.answer.Set();
        // Real time lets the worker finish its late load, and the frames after it let the plugin
        // pick up the result; without both, the check could pass before the answer had arrived.
        Thread.Sleep(50);
        r.w.Frames(3);
        Assert.Same(before, r.photo.sprite!.texture);
    }

    [Fact]
    public void A_photo_picked_while_a_slow_one_decodes_is_the_one_shown()
    {
        var r = ShareRig(out var loader);
        // Long enough that the slow photo does not run into the limit, which would bring up the
        // message checked at the end.
        r.plugin.decodeTimeoutSeconds = 30;
        r.plugin.OnPhotoPick("/share/slow.jpg");
        r.w.Frames(2);
        r.plugin.OnPhotoPick("/home/ana/wide.jpg");
        // Only the second pick is 8 pixels wide; the slow one would show as 4.
        r.w.FramesUntil(() => r.photo.sprite?.texture.width == 8);
        Assert.Equal(8, r.photo.sprite!.texture.width);

        loader.answer.Set();
        Thread.Sleep(50);
        r.w.Frames(3);
        Assert.Equal(8, r.photo.sprite!.texture.width);
        // The pick that was overtaken is dropped silently, not reported as a failure.
        Assert.False(r.message.gameObject.activeSelf);
    }

    private static string Save(byte[] bytes, string name)
    {
        var path = Path.Combine(FaceTestWorld.TempDir(), name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Top half red, bottom half blue, as an image file stores it (rows from the top).</summary>
    private static byte[] RedOverBlue(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Offset of the pixel's red byte, at four bytes a pixel. In a 400 × 200 picture
                // the first blue row is y = 100, which starts at 100 × 400 × 4 = 160000.
                int i = (y * w + x) * 4;
                bool top = y < h / 2;
                rgba[i] = (byte)(top ? 230 : 20); rgba[i + 1] = 20; rgba[i + 2] = (byte)(top ? 20 : 230); rgba[i + 3] = 255;
            }
        return rgba;
    }

    [Theory]
    // Orientation 1 keeps the picture; 3 turns it half round; 6 and 8 turn a landscape file upright.
    [InlineData(1, 400, 200, "red-top")]
    [InlineData(3, 400, 200, "red-bottom")]
    [InlineData(6, 200, 400, "red-right")]
    [InlineData(8, 200, 400, "red-left")]
    public void The_desktop_loader_turns_photos_upright(int orientation, int w, int h, string where)
    {
        var jpeg = new SkiaImageCodec().EncodeJpeg(RedOverBlue(400, 200), 400, 200, 95);
        // The pixels are 400 × 200 in each case and only the orientation tag differs, so a swapped
        // size or a moved red half comes from the loader obeying the tag.
        var path = Save(ExifJpeg.WithOrientation(jpeg, orientation), "o" + orientation + ".jpg");
        var fw = new FaceTestWorld();
        fw.e.Services.Register<IImageLoader>(new SkiaImageLoader());
        // The limit of 1080 is above both sides, so no scaling mixes with the turn.
        var tex = new OverlayPhotoPickers(fw.e).LoadImageAtPath(path, 1080, true, true, false)!;
        Assert.Equal((w, h), (tex.width, tex.height));
        // 150 lies well between the red values 230 and 20, which leaves room for JPEG loss.
        bool Red(int x, int y) => tex.GetPixel32(x, y).r > 150;
        // Texture rows count from the bottom.
        var (rx, ry, bx, by) = where switch
        {
            "red-top" => (w / 2, h - 5, w / 2, 5),
            "red-bottom" => (w / 2, 5, w / 2, h - 5),
            "red-right" => (w - 5, h / 2, 5, h / 2),
            _ => (5, h / 2, w - 5, h / 2),
        };
        // Both points lie 5 pixels in from opposite edges. For orientation 6, at 200 × 400, red is
        // read at (195, 200) and blue at (5, 200).
        Assert.True(Red(rx, ry));
        Assert.False(Red(bx, by));
    }

    [Fact]
    public void A_big_photo_arrives_at_most_1080_on_its_longer_side_and_a_corrupt_one_with_a_reason()
    {
        var fw = new FaceTestWorld();
        fw.e.Services.Register<IImageLoader>(new SkiaImageLoader());
        var pickers = new OverlayPhotoPickers(fw.e);
        var big = Save(new SkiaImageCodec().EncodeJpeg(RedOverBlue(4000, 3000), 4000, 3000, 80), "big.jpg");
        var tex = pickers.LoadImageAtPath(big, 1080, true, true, false)!;
        // The longer side sets the factor, 1080 / 4000 = 0.27, and 3000 × 0.27 = 810.
        Assert.Equal((1080, 810), (tex.width, tex.height));
        Assert.True(tex.mipmaps);

        var png = new SkiaImageCodec().EncodePng(RedOverBlue(64, 64), 64, 64);
        // The first third keeps the PNG signature, so the file is still recognised as a PNG and
        // fails while decoding, a different case from text under a picture's name.
        var broken = Save(png[..(png.Length / 3)].Concat(new byte[500]).ToArray(), "broken.png");
        Assert.Null(pickers.LoadImageAtPath(broken, 1080, true, true, false));
        Assert.False(string.IsNullOrWhiteSpace(pickers.LastLoadError));
    }
}

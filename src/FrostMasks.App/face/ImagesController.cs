/*
 * Turns what is on screen into the face texture. Start squares the frame and records the screen
 * size, so it has to run before a capture. TakeScreenShot starts SaveAndUse, which hides the
 * frame, starts TakeScreenshot and reads the picture back one frame later. The two routines are
 * linked through the file at url: TakeScreenshot logs its failures and hands no result back.
 */
using System.Collections;
using System.Numerics;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Routines;
using FrostMasks.Engine.UI;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.face;

/// <summary>
/// Full-screen face capture: writes the screen to "photoName.png" in the data folder, reads it back,
/// crops and resamples it to a square and puts it on the face material, then opens the main screen.
/// </summary>
public sealed class ImagesController : Component
{
    public Image? marcoCara;
    public Image? Top, Down;
    public float screenX, screenY;
    public Texture2D? texture;
    public string url = "";
    public Material? faceMaterial;
    public GameObject? marcoCaraGO;

    public override void Start()
    {
        if (marcoCara != null)
        {
            // Both axes get the width read beforehand, which makes the frame square; zeroing the
            // anchored position then puts its pivot on its anchors.
            var frame = marcoCara.rectTransform;
            float w = frame.rect.width;
            frame.SetSizeWithCurrentAnchors(0, w);
            frame.SetSizeWithCurrentAnchors(1, w);
            frame.localPosition = Vector3.Zero;
            frame.anchoredPosition = Vector2.Zero;
        }
        var own = (transform as RectTransform)?.rect ?? new Rect(0, 0, Game.Device.ScreenWidth, Game.Device.ScreenHeight);
        screenX = own.width;
        screenY = own.height;
        // A missing frame counts as height 0. With screenY 1920 and a frame of 1080, each band
        // becomes 840 high.
        float frameHeight = marcoCara?.rectTransform.rect.height ?? 0f;
        Top?.rectTransform.SetSizeWithCurrentAnchors(1, screenY - frameHeight);
        Down?.rectTransform.SetSizeWithCurrentAnchors(1, screenY - frameHeight);
    }

    public void TakeScreenShot() => StartCoroutine(SaveAndUse());

    public IEnumerator SaveAndUse()
    {
        // Hidden so the frame is not in the captured picture. The early exits below show it again;
        // on success it stays hidden, as the scene changes.
        marcoCaraGO?.SetActive(false);
        url = Game.Device.DataPath + "/photoName.png";
        StartCoroutine(TakeScreenshot(url));
        // TakeScreenshot saves at the end of the current frame, so reading has to wait until the
        // next one.
        yield return null;

        byte[] bytes;
        try { bytes = (Game.Services.Get<ILocalFiles>() ?? throw new InvalidOperationException("there is no file access")).ReadAllBytes(url); }
        catch (Exception e)
        {
            Log.Write("ImagesController: the screenshot could not be read back: " + e.Message);
            marcoCaraGO?.SetActive(true);
            yield break;
        }
        var loaded = new Texture2D(4, 4);
        if (!loaded.LoadImage(bytes))
        {
            Log.Write("ImagesController: the screenshot is no picture: " + url);
            marcoCaraGO?.SetActive(true);
            yield break;
        }
        // The fraction is dropped: 1080.6 gives a side of 1080.
        int side = (int)screenX;
        if (side <= 0) { Log.Write("ImagesController: no width to crop to"); marcoCaraGO?.SetActive(true); yield break; }
        texture = ResampleAndCrop(loaded, side, side);
        faceMaterial?.SetTexture(Material.MainTex, texture);
        Game.Scenes.LoadScene("MainScene");
    }

    public IEnumerator TakeScreenshot(string screen_path)
    {
        // The pixels are complete once the frame is drawn. This wait stays outside the try, since
        // C# forbids yield return in a try block with a catch.
        yield return new WaitForEndOfFrame();
        int w = Game.Device.ScreenWidth, h = Game.Device.ScreenHeight;
        if (Game.Renderer == null) { Log.Write("ImagesController: nothing is drawn, no screenshot"); yield break; }
        var saver = Game.Services.Get<IPhotoSaver>();
        if (saver == null) { Log.Write("ImagesController: there is no picture saver, no screenshot"); yield break; }
        try
        {
            var shot = new Texture2D(w, h);
            shot.ReadPixels(new Rect(0, 0, w, h), 0, 0, Game.Renderer);
            // Each pixel is four bytes with alpha last, so this makes the picture opaque whatever
            // alpha the drawing left.
            for (int i = 3; i < shot.pixels.Length; i += 4) shot.pixels[i] = 255;
            shot.Apply();
            // The saver takes rows from the top, while the texture holds them from the bottom,
            // hence the flip.
            var saved = saver.SavePng(shot.ToTopDown(), w, h, Path.GetDirectoryName(screen_path)!, Path.GetFileName(screen_path));
            Log.Write(saved.Success ? "Screenshot (" + screen_path + ") saved!" : "ImagesController: the screenshot could not be saved: " + saved.Error);
        }
        catch (Exception e)
        {
            Log.Write("ImagesController: the screenshot could not be saved: " + e.Message);
        }
    }

    /// <summary>Centre crop to the target's proportions, then bilinear resampling; rows bottom-up as textures keep them.</summary>
    public static Texture2D ResampleAndCrop(Texture2D source, int targetWidth, int targetHeight)
    {
        // For a square target, a 1920 x 1080 source loses 420 columns on each side before
        // resampling.
        var dst = CropResampler.Resample(source.pixels, source.width, source.height, targetWidth, targetHeight);
        var result = Texture2D.FromPixels(targetWidth, targetHeight, dst, mipmaps: true);
        result.name = "ResampledFace";
        return result;
    }
}

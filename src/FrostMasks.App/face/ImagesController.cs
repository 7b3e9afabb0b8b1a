using System.Collections;
using System.Numerics;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Routines;
using FrostMasks.Engine.UI;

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
        float frameHeight = marcoCara?.rectTransform.rect.height ?? 0f;
        Top?.rectTransform.SetSizeWithCurrentAnchors(1, screenY - frameHeight);
        Down?.rectTransform.SetSizeWithCurrentAnchors(1, screenY - frameHeight);
    }

    public void TakeScreenShot() => StartCoroutine(SaveAndUse());

    public IEnumerator SaveAndUse()
    {
        marcoCaraGO?.SetActive(false);
        url = Game.Device.DataPath + "/photoName.png";
        StartCoroutine(TakeScreenshot(url));
        yield return null;

        byte[] bytes;
        try { bytes = File.ReadAllBytes(url); }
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
        int side = (int)screenX;
        if (side <= 0) { Log.Write("ImagesController: no width to crop to"); marcoCaraGO?.SetActive(true); yield break; }
        texture = ResampleAndCrop(loaded, side, side);
        faceMaterial?.SetTexture(Material.MainTex, texture);
        Game.Scenes.LoadScene("MainScene");
    }

    public IEnumerator TakeScreenshot(string screen_path)
    {
        yield return new WaitForEndOfFrame();
        int w = Game.Device.ScreenWidth, h = Game.Device.ScreenHeight;
        if (Game.Renderer == null) { Log.Write("ImagesController: nothing is drawn, no screenshot"); yield break; }
        try
        {
            var shot = new Texture2D(w, h);
            shot.ReadPixels(new Rect(0, 0, w, h), 0, 0, Game.Renderer);
            for (int i = 3; i < shot.pixels.Length; i += 4) shot.pixels[i] = 255;
            shot.Apply();
            var png = shot.EncodeToPNG();
            Directory.CreateDirectory(Path.GetDirectoryName(screen_path)!);
            File.WriteAllBytes(screen_path, png);
            Log.Write("Screenshot (" + screen_path + ") saved!");
        }
        catch (Exception e)
        {
            Log.Write("ImagesController: the screenshot could not be saved: " + e.Message);
        }
    }

    /// <summary>Centre crop to the target's proportions, then bilinear resampling; rows bottom-up as textures keep them.</summary>
    public static Texture2D ResampleAndCrop(Texture2D source, int targetWidth, int targetHeight)
    {
        int w = source.width, h = source.height;
        float sourceAspect = (float)w / h;
        float targetAspect = (float)targetWidth / targetHeight;
        float factor;
        int xOffset = 0, yOffset = 0;
        if (sourceAspect > targetAspect)
        {
            factor = (float)targetHeight / h;
            xOffset = (int)((w - targetAspect * h) * 0.5f);
        }
        else
        {
            factor = (float)targetWidth / w;
            yOffset = (int)((h - w / targetAspect) * 0.5f);
        }

        var src = source.pixels;
        var dst = new byte[targetWidth * targetHeight * 4];
        for (int y = 0; y < targetHeight; y++)
        {
            float py = Math.Clamp(yOffset + y / factor, 0, h - 1);
            int y1 = (int)MathF.Floor(py), y2 = (int)MathF.Ceiling(py);
            float fy = py - y1;
            for (int x = 0; x < targetWidth; x++)
            {
                float px = Math.Clamp(xOffset + x / factor, 0, w - 1);
                int x1 = (int)MathF.Floor(px), x2 = (int)MathF.Ceiling(px);
                float fx = px - x1;
                int c11 = (x1 + w * y1) * 4, c12 = (x1 + w * y2) * 4, c21 = (x2 + w * y1) * 4, c22 = (x2 + w * y2) * 4;
                int o = (x + y * targetWidth) * 4;
                for (int ch = 0; ch < 4; ch++)
                {
                    float a = Lerp(src[c11 + ch] / 255f, src[c12 + ch] / 255f, fy);
                    float b = Lerp(src[c21 + ch] / 255f, src[c22 + ch] / 255f, fy);
                    float v = Lerp(a, b, fx);
                    dst[o + ch] = (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);
                }
            }
        }
        var result = Texture2D.FromPixels(targetWidth, targetHeight, dst, mipmaps: true);
        result.name = "ResampledFace";
        return result;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

using System.Diagnostics;
using FrostMasks.App.screens;
using FrostMasks.Desktop.Hosting;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.UI;

namespace FrostMasks.Desktop.Tests;

/// <summary>
/// The face screen's framing area shows the photo on a plain ground: whatever the backdrop paints (snow,
/// stars, the moon) stays outside the frame, where it would otherwise show round a photo's edges and be
/// read into the face.
/// </summary>
[Collection("Window")]
public sealed class FaceFrameBackdropTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Nothing_of_the_backdrop_shows_inside_the_frame(int w, int h)
    {
        var device = new DeviceFacts { ScreenWidth = w, ScreenHeight = h, DataPath = Directory.CreateTempSubdirectory("fm-frame-").FullName };
        var engine = new GameEngine(new EngineOptions { Device = device });
        using var host = new RaylibHost(engine, device, new AppSettings { windowWidth = w, windowHeight = h }, Stopwatch.StartNew());
        WindowCollection.Open(host);
        AppScreens.Register(engine);
        engine.Prefs.SetInt("TutorialOk", 1);
        engine.Boot(SceneNames.ImgSelection);
        engine.Frame(1 / 30.0);

        // Snow everywhere, in a colour nothing else on the screen has.
        var green = new Texture2D(4, 4);
        for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) green.SetPixel32(x, y, new Color32(0, 255, 0, 255));
        green.Apply();
        var backdrop = engine.AllObjects.First(o => o.name == "Backdrop").GetComponent<RawImage>()!;
        backdrop.texture = green;
        for (int i = 0; i < 4; i++) engine.Frame(1 / 30.0);

        // Green well above red and blue: the backdrop, even under the dimming bands round the frame.
        static bool Green(byte[] p, int i) => p[i + 1] > 2 * p[i] + 40 && p[i + 1] > 2 * p[i + 2] + 40;
        var frame = ((RectTransform)engine.AllObjects.First(o => o.name == "FaceFrame").transform).screenRect;
        int x0 = (int)MathF.Ceiling(frame.xMin) + 2, y0 = (int)MathF.Ceiling(frame.yMin) + 2;
        int fw = (int)frame.width - 4, fh = (int)frame.height - 4;
        var inside = engine.Renderer!.ReadScreenPixels(x0, y0, fw, fh);
        int shown = 0;
        for (int i = 0; i < inside.Length; i += 4) if (Green(inside, i)) shown++;
        var whole = engine.Renderer!.ReadScreenPixels(0, 0, w, h);
        int outside = 0;
        for (int i = 0; i < whole.Length; i += 4) if (Green(whole, i)) outside++;

        Assert.True(outside > 1000, $"the backdrop should be drawn round the frame ({outside} green pixels)");
        Assert.True(shown == 0, $"{shown} pixels of the backdrop show inside the {fw}x{fh} frame");
    }
}

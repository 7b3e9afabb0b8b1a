using FrostMasks.App;
using FrostMasks.App.face;
using FrostMasks.App.screens;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.UI;
using FrostMasks.Platform.Imaging;
using FrostMasks.Platform.Ports;

namespace FrostMasks.Desktop.Tests;

/// <summary>A fresh install opened with a photo: the first-run card closes with its button and stays closed.</summary>
public sealed class FirstRunCardTests
{
    private const string GroupPhoto = "/usr/share/doc/opencv-doc/opencv4/html/example.jpg";

    /// <summary>Frames until <paramref name="done"/>, for as long as a busy machine takes to decode the photo.</summary>
    private static void FramesUntil(GameEngine e, Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(30)) { Thread.Sleep(5); e.Frame(1 / 30.0); }
    }

    [Theory]
    [InlineData(true)]  // the photo is on screen before the card is closed
    [InlineData(false)] // the card is closed while the photo still loads
    public void Got_it_closes_the_first_run_card_of_a_start_photo_for_good(bool photoFirst)
    {
        Assert.True(File.Exists(GroupPhoto), "install opencv-doc for the test portraits (scripts/setup.sh does)");
        var device = new DeviceFacts { ScreenWidth = 540, ScreenHeight = 960, DataPath = Directory.CreateTempSubdirectory("fm-firstrun-").FullName };
        var e = new GameEngine(new EngineOptions { Device = device });
        e.Services.Register<IImageLoader>(new SkiaImageLoader());
        e.Services.Register(new AppConfig { startPhoto = GroupPhoto });
        AppScreens.Register(e);
        e.Boot(SceneNames.Splash);
        for (int i = 0; i < 300 && e.Scenes.activeSceneName != SceneNames.ImgSelection; i++) e.Frame(1 / 30.0);
        Assert.Equal(SceneNames.ImgSelection, e.Scenes.activeSceneName);
        var source = e.FindObjectOfType<OpenGalleryPlugin>()!;
        bool Shown() => source.imgNueva!.gameObject.activeSelf && source.imgNueva.sprite != null;
        if (photoFirst)
            FramesUntil(e, Shown);

        var card = e.AllObjects.First(o => o.name == "FirstRunTutorial");
        Assert.True(card.activeInHierarchy);
        e.AllObjects.First(o => o.name == "CloseFirstRun" && o.activeInHierarchy).GetComponent<Button>()!.Click();
        FramesUntil(e, Shown);
        for (int i = 0; i < 10; i++) e.Frame(1 / 30.0);

        Assert.True(Shown(), "the start photo did not show");
        Assert.False(card.activeInHierarchy, "the first-run card is still open");
        Assert.Equal(1, e.Prefs.GetInt("TutorialOk", 0));
    }
}

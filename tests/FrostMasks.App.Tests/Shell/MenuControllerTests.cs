/*
 * Opens the real menu screen in a headless engine and checks which character preview it shows and
 * where its buttons lead. The constructor registers the menu and empty screens for its two
 * destinations, so a test can set preferences first and then call Open. Button tests read the
 * journal of preference writes and the active scene one frame after the click.
 */
using FrostMasks.App.screens;

namespace FrostMasks.App.Tests.Shell;

public sealed class MenuControllerTests
{
    private const double Dt = 1.0 / 30;
    private readonly ShellFixture f = new();
    private static readonly string[] Previews = { "santa", "munyeco", "reno", "elfo", "mama", "elfa" };

    public MenuControllerTests()
    {
        f.Engine.Scenes.Register(SceneNames.Menu, MenuScreen.Build);
        f.EmptyScreen(SceneNames.ImgSelection);
        f.EmptyScreen(SceneNames.Splash);
    }

    private void Open()
    {
        f.Engine.Boot(SceneNames.Menu);
        f.Frames(1, Dt);
    }

    [Theory]
    [InlineData(null, "santa")] // "Menu" reads the character with its own default, 1
    [InlineData(1, "santa")]
    [InlineData(2, "munyeco")]
    [InlineData(3, "reno")]
    [InlineData(4, "elfo")]
    [InlineData(5, "mama")]
    [InlineData(0, "elfa")]
    [InlineData(6, "elfa")]
    [InlineData(-3, "elfa")]
    public void Exactly_the_chosen_character_is_shown(int? personaje, string shown)
    {
        if (personaje is { } p) f.Prefs.SetInt("Personaje", p);
        Open();
        // Filtering all six names and comparing with a single one also proves that the other five
        // are hidden.
        var active = Previews.Where(n => f.Engine.AllObjects.Single(o => o.name == n).activeSelf);
        Assert.Equal(new[] { shown }, active);
    }

    [Theory]
    [InlineData("CameraButton")]
    [InlineData("GalleryButton")]
    public void Camera_and_gallery_store_touch_1_flush_and_open_the_photo_step(string button)
    {
        Open();
        // Drops what opening the menu may have written, so the journal holds the click's writes
        // alone: the value first, then the flush.
        f.Prefs.Journal.Clear();
        f.Engine.Find(button)!.GetComponent<Engine.UI.Button>()!.Click();
        f.Frames(1, Dt);
        Assert.Equal(new[] { "Touch=1", "save" }, f.Prefs.Journal);
        Assert.Equal(SceneNames.ImgSelection, f.Engine.Scenes.activeSceneName);
    }

    [Fact]
    public void Home_goes_back_to_the_splash()
    {
        Open();
        f.Engine.Find("HomeButton")!.GetComponent<Engine.UI.Button>()!.Click();
        f.Frames(1, Dt);
        Assert.Equal(SceneNames.Splash, f.Engine.Scenes.activeSceneName);
    }
}

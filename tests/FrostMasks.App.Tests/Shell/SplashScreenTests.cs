/*
 * Runs the splash screen in a headless engine and checks its settings panel, sound switch,
 * category and start buttons, store links and consent popup. Most tests set preferences or
 * services first, since the screen reads them as it opens, then call Open and Press, each of which
 * runs a frame. Results are read from the preference journal, the audio volume, the active scene
 * with its SceneArguments, and the shell's record of opened addresses and clipboard.
 */
using FrostMasks.App.screens;
using FrostMasks.App.shell;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.Tests.Shell;

public sealed class SplashScreenTests
{
    private const double Dt = 1.0 / 30;
    private readonly ShellFixture f = new();

    public SplashScreenTests()
    {
        f.Engine.Scenes.Register(SceneNames.Splash, SplashScreen.Build);
        f.EmptyScreen(SceneNames.Main);
    }

    private void Open()
    {
        f.Engine.Boot(SceneNames.Splash);
        f.Frames(1, Dt);
    }

    /// <summary>
    /// Looked up afresh on each use, because loading the scene again builds a new panel. AllObjects
    /// is searched since the panel is often hidden.
    /// </summary>
    private GameObject Panel => f.Engine.AllObjects.Single(o => o.name == "SettingsPanel");
    private splashScript Script => f.Engine.FindObjectOfType<splashScript>()!;

    /// <summary>
    /// Fails with the button's name when it can't be found, so controls inside the settings panel
    /// need SettingsButton pressed first.
    /// </summary>
    private void Press(string button)
    {
        var b = f.Engine.Find(button)?.GetComponent<Button>();
        Assert.True(b != null, $"no visible button {button}");
        b!.Click();
        f.Frames(1, Dt);
    }

    [Fact]
    public void The_settings_button_shows_the_panel_and_a_second_press_hides_it()
    {
        Open();
        Assert.False(Panel.activeSelf);
        Press("SettingsButton");
        Assert.True(Panel.activeSelf);
        Assert.Equal(1, Script.settingsMostrado);
        Press("SettingsButton");
        Assert.False(Panel.activeSelf);
        Assert.Equal(0, Script.settingsMostrado);
        Press("SettingsButton");
        Press("CloseSettings");
        Assert.False(Panel.activeSelf);
    }

    [Fact]
    public void A_settings_state_other_than_0_or_1_makes_the_button_do_nothing()
    {
        Open();
        // The button shows the panel at 0 and hides it at 1. With 2 neither case applies, so both
        // panel and number stay as they were.
        Script.settingsMostrado = 2;
        Press("SettingsButton");
        Assert.False(Panel.activeSelf);
        Assert.Equal(2, Script.settingsMostrado);
    }

    [Fact]
    public void Every_visit_starts_with_the_panel_hidden()
    {
        Open();
        Press("SettingsButton");
        Assert.True(Panel.activeSelf);
        f.Engine.Scenes.LoadScene(SceneNames.Splash);
        f.Frames(2, Dt);
        Assert.False(Panel.activeSelf);
        Assert.Equal(0, Script.settingsMostrado);
    }

    [Fact]
    public void Start_hides_a_panel_that_a_screen_left_showing()
    {
        // Puts the script together by hand, without SplashScreen.Build, so that the panel is
        // visible and the state is 1 before the first frame. The script's start has to reset both.
        var panel = f.Engine.CreateObject("panel");
        var script = f.Engine.CreateObject("splash").AddComponent(new splashScript { panelSettings = panel, settingsMostrado = 1 });
        f.Frames(1, Dt);
        Assert.False(panel.activeSelf);
        Assert.Equal(0, script.settingsMostrado);
    }

    [Fact]
    public void Each_start_of_the_splash_stores_category_1_and_flushes()
    {
        // Starts from 3, so the 1 read later can't be an old value.
        f.Prefs.SetInt("Category", 3);
        f.Prefs.Journal.Clear();
        Open();
        Assert.Equal(1, f.Prefs.GetInt("Category", 0));
        var i = f.Prefs.Journal.IndexOf("Category=1");
        // The flush must be the very next entry, with no other write between it and the category.
        Assert.True(i >= 0 && f.Prefs.Journal[i + 1] == "save");
    }

    /// <summary>
    /// An unset key counts as 1, sound on. Only 1 gives full volume; 2 and -1 mute just as 0 does.
    /// </summary>
    [Theory]
    [InlineData(null, 1f)]
    [InlineData(1, 1f)]
    [InlineData(0, 0f)]
    [InlineData(2, 0f)]
    [InlineData(-1, 0f)]
    public void Sonido_sets_the_master_volume(int? sonido, float volume)
    {
        if (sonido is { } s) f.Prefs.SetInt("sonido", s);
        // Half volume is neither of the expected results, so a screen that left the volume alone
        // would fail each case.
        f.Engine.Audio.masterVolume = 0.5f;
        Open();
        Assert.Equal(volume, f.Engine.Audio.masterVolume);
    }

    [Fact]
    public void A_category_button_stores_its_index_flushes_and_opens_the_filters()
    {
        Open();
        // Opening the splash stores a category of its own, which has to go before the button's
        // write is checked.
        f.Prefs.Journal.Clear();
        Press("Category2");
        Assert.Equal(new[] { "Category=2", "save" }, f.Prefs.Journal.Take(2));
        Assert.Equal(SceneNames.Main, f.Engine.Scenes.activeSceneName);
        Assert.Equal(MainSceneMode.Filters, SceneArguments.Of(f.Engine).mainSceneMode);
    }

    // Each category button opens the category its label names: filters of that kind in its carousel.
    [Theory]
    [InlineData("Christmas", "Santa")]
    [InlineData("Winter fun", "Snowflakes")]
    [InlineData("Glasses", "Party glasses")]
    public void A_category_button_opens_the_category_its_label_names(string label, string filterInIt)
    {
        Open();
        // The button is found by its label, not its number, so the test follows what the user
        // reads. The click stores a category number, the catalogue gives the filter indexes of
        // that category, and FilterNames turns those into names.
        var button = f.Engine.AllObjects.Where(o => o.name.StartsWith("Category"))
            .Single(o => o.GetComponentInChildren<Text>()?.text == label);
        button.GetComponent<Button>()!.Click();
        f.Frames(1, Dt);

        int category = f.Prefs.GetInt("Category", 0);
        var filters = content.filters.FilterCatalogue.Categories().Single(c => c.category == category).indexFilters;
        var named = FilterNames().Where(n => filters.Contains(n.index)).Select(n => n.name).ToList();
        Assert.Contains(filterInIt, named);
    }

    /// <summary>
    /// Builds the catalogue in a second engine, so the objects it creates don't mix with those of
    /// the splash under test.
    /// </summary>
    private static IEnumerable<(int index, string name)> FilterNames()
    {
        var e = new ShellFixture().Engine;
        var frames = e.CreateUIObject("Frames", null).transform;
        // The name is the part before the dash: a text such as "Santa — a red hat" gives "Santa",
        // and one without the dash is taken whole.
        return content.filters.FilterCatalogue.Build(e, frames).filters
            .Select(c => (c.index, c.infoTexts.localizedStrings[0].text.Split(" — ")[0]));
    }

    [Fact]
    public void The_start_button_opens_the_dance_stage()
    {
        Open();
        // Set to the other mode first, so Dance can only come from the button.
        SceneArguments.Of(f.Engine).mainSceneMode = MainSceneMode.Filters;
        Press("StartButton");
        Assert.Equal(SceneNames.Main, f.Engine.Scenes.activeSceneName);
        Assert.Equal(MainSceneMode.Dance, SceneArguments.Of(f.Engine).mainSceneMode);
    }

    [Fact]
    public void Rate_us_opens_the_store_page_and_share_copies_the_store_address()
    {
        f.Engine.Services.Register(new AppConfig { appStorePage = "https://store.example/app?id=com.nubric.frostmasks" });
        Open();
        Press("SettingsButton");
        Press("RateUs");
        Press("ShareApp");
        // Rating takes the id from the page's query and opens it as a market address, while
        // sharing copies the page address unchanged.
        Assert.Equal(new[] { "market://details?id=com.nubric.frostmasks" }, f.Shell.OpenedUrls);
        Assert.Equal("https://store.example/app?id=com.nubric.frostmasks", f.Shell.Clipboard);
    }

    [Fact]
    public void The_sound_switch_writes_sonido_and_mutes_at_once()
    {
        Open();
        Press("SettingsButton");
        Press("SoundToggle");
        // The default passed is the opposite of the expected value, here and after the second
        // press, so a missing key fails the test.
        Assert.Equal(0, f.Prefs.GetInt("sonido", 1));
        Assert.Equal(0f, f.Engine.Audio.masterVolume);
        Press("SoundToggle");
        Assert.Equal(1, f.Prefs.GetInt("sonido", 0));
        Assert.Equal(1f, f.Engine.Audio.masterVolume);
    }

    [Theory]
    // The privacy page promises the answer can be changed: "Ad settings" opens the app's popup
    // wherever the user lives, not only where the network would show its own form.
    [InlineData("ES")]
    [InlineData("US")]
    public void Ad_settings_opens_the_consent_popup_where_the_answer_can_be_changed(string country)
    {
        // `pais` is static and outlives the test, so the old country is put back in the finally
        // block even when a check fails.
        var before = FrostMasks.App.analytics.InAnaliticaController.pais;
        FrostMasks.App.analytics.InAnaliticaController.pais = country;
        try
        {
            var popupGo = f.Engine.CreateObject("Consent");
            // The popup is made before the splash opens and has to survive that scene load.
            f.Engine.DontDestroyOnLoad(popupGo);
            var panel = f.Engine.CreateObject("Panel", popupGo.transform);
            // Hidden before the press, so finding it active at the end shows that AdSettings
            // opened it.
            panel.SetActive(false);
            popupGo.AddComponent<FrostMasks.App.ads.mediation.InGDPRPopup>();
            Open();
            Press("SettingsButton");
            Press("AdSettings");
            Assert.True(panel.activeSelf);
            // Loading scenes doesn't remove a kept object, so the test destroys it by hand.
            f.Engine.DestroyImmediate(popupGo);
        }
        finally { FrostMasks.App.analytics.InAnaliticaController.pais = before; }
    }
}

using FrostMasks.App.screens;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.UI;
using Xunit.Abstractions;

namespace FrostMasks.Desktop.Tests.Layout;

/// <summary>
/// Every screen and dialog, in every offered language, in a small and a large portrait window and a
/// landscape one: nothing a user should see is drawn over, cut off or too big for its box.
/// </summary>
public sealed class LayoutCheckTests(ITestOutputHelper output)
{
    private const double Dt = 1.0 / 30;

    public static TheoryData<string, int, int> Cases()
    {
        var d = new TheoryData<string, int, int>();
        foreach (var lang in new[] { "en", "es", "fr", "de", "it", "pt", "ja", "zh-Hans", "zh-Hant" })
            foreach (var (w, h) in new[] { (540, 960), (1080, 1920), (1280, 720) })
                d.Add(lang, w, h);
        return d;
    }

    /// <summary>A screen, or a dialog on it, as the user gets there.</summary>
    private sealed record View(string name, string scene, Action<GameEngine>? open = null);

    private static void Show(GameEngine e, string name) => e.AllObjects.First(o => o.name == name).SetActive(true);
    private static void Press(GameEngine e, string name) => e.AllObjects.First(o => o.name == name && o.activeInHierarchy).GetComponent<Button>()!.Click();

    private static readonly View[] Views =
    {
        new("splash", SceneNames.Splash),
        new("settings", SceneNames.Splash, e => Press(e, "SettingsButton")),
        new("menu", SceneNames.Menu),
        new("characters", SceneNames.PjsSelection),
        new("greeting", SceneNames.TextSelect),
        new("face first run", SceneNames.ImgSelection),
        new("face", SceneNames.ImgSelection, e => Press(e, "CloseFirstRun")),
        new("avatar tutorial", SceneNames.ImgSelection, e => { Press(e, "CloseFirstRun"); Press(e, "InfoButton"); }),
        new("avatar tutorial last page", SceneNames.ImgSelection, e => { Press(e, "CloseFirstRun"); Press(e, "InfoButton"); for (int i = 0; i < 3; i++) Press(e, "NextPage"); }),
        new("stage", SceneNames.Main),
        new("stage picture", SceneNames.Main, e => Show(e, "PanelFoto")),
        new("stage video", SceneNames.Main, e => Show(e, "PanelVideo")),
        new("stage saved", SceneNames.Main, e => Show(e, "PopUpGuardado")),
        new("stage rate us", SceneNames.Main, e => Show(e, "RateUs")),
        new("stage share", SceneNames.Main, e => { Show(e, "PanelVideo"); Show(e, "ShareSheet"); }),
        new("stage player", SceneNames.Main, e => { Show(e, "PanelVideo"); Show(e, "MoviePlayer"); }),
        new("face filters", SceneNames.Main, e => { SceneArguments.Of(e).mainSceneMode = MainSceneMode.Filters; e.Scenes.LoadScene(SceneNames.Main); }),
    };

    private static List<string> Look(View v, SystemLanguage language, int w, int h)
    {
        var device = new DeviceFacts { Language = language, ScreenWidth = w, ScreenHeight = h, DataPath = Path.Combine(Path.GetTempPath(), "frostmasks-layout") };
        var e = new GameEngine(new EngineOptions { Device = device });
        AppScreens.Register(e);
        e.Boot(v.scene);
        for (int i = 0; i < 3; i++) e.Frame(Dt);
        v.open?.Invoke(e);
        for (int i = 0; i < 15; i++) e.Frame(Dt);
        return LayoutCheck.Findings(e);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Nothing_is_drawn_over_cut_off_or_too_big_for_its_box(string culture, int width, int height)
    {
        var language = SystemLanguages.FromCode(culture);
        var all = new List<string>();
        foreach (var v in Views)
        {
            List<string> found;
            try { found = Look(v, language, width, height); }
            catch (Exception ex) { found = new() { "could not be shown: " + ex.GetBaseException().Message }; }
            foreach (var f in found.Distinct()) all.Add($"{v.name}: {f}");
            output.WriteLine($"{culture} {width}x{height} {v.name}: {found.Distinct().Count()} finding(s)");
        }
        foreach (var f in all) output.WriteLine(f);
        Assert.True(all.Count == 0, $"{all.Count} finding(s) in {culture} at {width}x{height}:\n" + string.Join("\n", all));
    }
}

/*
 * Runs the app's real screens through LayoutCheck.Findings, one test case per language and window
 * size. Each case walks the Views table, and Look gives every view a fresh engine, boots its
 * scene, performs the steps that open its dialog, adds a banner where the scene carries one, and
 * collects the findings. Known landscape overhangs are only logged; whatever else turns up is
 * gathered over the whole table and fails the case in one message, so a single run shows all the
 * faults of that language and size.
 */
using FrostMasks.App.screens;
using FrostMasks.Engine;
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

    /// <summary>
    /// Nine languages times three windows give 27 cases.
    /// </summary>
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

    /// <summary>
    /// Switches an object on directly, whether or not its parents are active, without going through
    /// the button that would normally open it. A missing name throws, and the test reports that as
    /// a finding.
    /// </summary>
    private static void Show(GameEngine e, string name) => e.AllObjects.First(o => o.name == name).SetActive(true);
    /// <summary>
    /// Only an object active in the hierarchy is accepted, so a hidden one of the same name is
    /// passed over and a button the user could not reach makes the view fail.
    /// </summary>
    private static void Press(GameEngine e, string name) => e.AllObjects.First(o => o.name == name && o.activeInHierarchy).GetComponent<Button>()!.Click();

    /// <summary>
    /// The open steps run after the scene has had three frames, and in the order written: the
    /// first-run dialog is closed before InfoButton is pressed. "face filters" sets its mode and
    /// then loads Main again, because Look has already booted that scene without the mode. Names
    /// only label the output, so they may be changed freely; the object names inside the steps must
    /// match the screens.
    /// </summary>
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
        new("gallery", SceneNames.ImgSelection, e => { Press(e, "CloseFirstRun"); GalleryPickerScreen.Open(e, new Pictures(), "Choose a picture", _ => { }); }),
        new("house interstitial with a banner", SceneNames.Menu, HouseInterstitialWithABanner),
        new("face filters", SceneNames.Main, e => { SceneArguments.Of(e).mainSceneMode = MainSceneMode.Filters; e.Scenes.LoadScene(SceneNames.Main); }),
    };

    /// <summary>
    /// In a landscape window the house pages' close button has the network's fixed size and place (H / 10 at
    /// H / 24 from the top, checked in the adapter's tests), which reaches a few pixels past the top edge.
    /// </summary>
    private static bool KnownLandscapeOverhang(string finding) =>
        finding.StartsWith("InNuestraController/ContenedorInter/BotonCerrarInterstitial", StringComparison.Ordinal) && finding.Contains("is cut off by the window's edge");

    /// <summary>A house page open full-screen while the other network's banner arrives, as the mediation may do.</summary>
    private static void HouseInterstitialWithABanner(GameEngine e)
    {
        // Uses the house controller the scene already has, and builds the layout only when there
        // is none. The two GetChild(0) calls below rely on the order of children in that layout.
        var house = e.FindObjectOfType<FrostMasks.App.ads.adapters.InNuestraController>()?.gameObject
            ?? FrostMasks.App.ads.presentation.HouseAdLayout.Build(e, null).gameObject;
        var inter = house.transform.GetChild(0);
        inter.gameObject.SetActive(true);
        var page = e.CreateUIObject("Page", inter.GetChild(0)).AddComponent<RawImage>();
        // LayoutCheck ignores a RawImage without a texture, so an empty one is enough to make the
        // page count.
        page.texture = new Texture2D(2, 2);
        page.rectTransform.Stretch();
        // Children are drawn in order, so the page must come first. Drawn last, it would be the
        // final full-window cover, and its siblings, the close button among them, would drop out
        // of the check.
        page.transform.SetAsFirstSibling();
        // The page is opaque and covers the window, so LayoutCheck reports anything another canvas
        // draws after it. This view passes only if the banner stays beneath the page or is not
        // shown.
        new FrostMasks.App.ads.presentation.InWindowAdOverlayPresenter(e).PresentBanner(
            new FrostMasks.Platform.Ports.BannerAdPresentation("b1", "Google Admob", "Snow Globes", 320, 50, AtTop: false), () => { });
    }

    /// <summary>A pictures folder with two subfolders and seven photos.</summary>
    private sealed class Pictures : FrostMasks.Platform.Ports.IGalleryBrowser
    {
        public string RootFolder => "/pictures";

        /// <summary>
        /// Entries 1 and 2 are folders, "Christmas 2025" and "Christmas 2026"; 3 to 9 are images,
        /// "photo_3.jpg" to "photo_9.jpg".
        /// </summary>
        public FrostMasks.Platform.Ports.GalleryListing List(string folder) => new(folder, null,
            Enumerable.Range(1, 9).Select(i => new FrostMasks.Platform.Ports.GalleryEntry($"{folder}/{i}", i <= 2 ? $"Christmas {2024 + i}" : $"photo_{i}.jpg",
                i <= 2 ? FrostMasks.Platform.Ports.GalleryEntryKind.Folder : FrostMasks.Platform.Ports.GalleryEntryKind.Image, DateTime.UnixEpoch, 1000)).ToList(), null);

        /// <summary>
        /// Answers at once with no picture, so the gallery is checked as it looks without
        /// thumbnails.
        /// </summary>
        public Task<FrostMasks.Platform.Ports.RgbaImage?> GetThumbnailAsync(string imagePath, int maxSize = 256, CancellationToken cancellationToken = default) =>
            Task.FromResult<FrostMasks.Platform.Ports.RgbaImage?>(null);
    }

    private static List<string> Look(View v, SystemLanguage language, int w, int h)
    {
        var device = new DeviceFacts { Language = language, ScreenWidth = w, ScreenHeight = h, DataPath = Path.Combine(Path.GetTempPath(), "frostmasks-layout") };
        var e = new GameEngine(new EngineOptions { Device = device });
        AppScreens.Register(e);
        e.Boot(v.scene);
        for (int i = 0; i < 3; i++) e.Frame(Dt);
        v.open?.Invoke(e);
        // Where the ads put a banner (320x50 dp at the bottom, in the banners' layer), the screen must leave it room.
        if (FrostMasks.App.ads.mediation.PubliControllerBuildValues.EscenasConBanners.Split(',').Contains(v.scene))
            UiKit.Panel(UiKit.Canvas(e, "AdBanner", sortingOrder: FrostMasks.App.ads.presentation.InWindowAdOverlayPresenter.BannerSortingOrder).transform, "Banner", Color.white, radius: 24)
                .Place(new System.Numerics.Vector2(0.5f, 0f), new System.Numerics.Vector2(320 * 3, 50 * 3), System.Numerics.Vector2.Zero);
        // Fifteen frames are half a second at Dt, given after the dialog and banner are in place
        // so that the findings describe the screen with both on it.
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
            // A view that throws becomes a finding of its own, so the remaining views are still
            // checked.
            try { found = Look(v, language, width, height); }
            catch (Exception ex) { found = new() { "could not be shown: " + ex.GetBaseException().Message }; }
            foreach (var f in found.Distinct())
            {
                // Both conditions matter: the same overhang in a portrait window still fails the
                // test.
                if (width > height && KnownLandscapeOverhang(f)) { output.WriteLine($"known: {v.name}: {f}"); continue; }
                all.Add($"{v.name}: {f}");
            }
            output.WriteLine($"{culture} {width}x{height} {v.name}: {found.Distinct().Count()} finding(s)");
        }
        foreach (var f in all) output.WriteLine(f);
        Assert.True(all.Count == 0, $"{all.Count} finding(s) in {culture} at {width}x{height}:\n" + string.Join("\n", all));
    }
}

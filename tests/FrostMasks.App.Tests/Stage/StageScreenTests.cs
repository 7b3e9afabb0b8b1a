/*
 * Builds the dance stage inside a 540x960 test harness and checks the objects, log lines, files
 * and opened links that result. The tests go through Stage, which clears the static safe-area
 * state, runs the test's own setup on the engine and then builds the screen. Preferences and
 * services that the build reads therefore have to be set in that callback, not afterwards. The
 * tests then move time on with Frame or Run before looking at what the components did. SolidScreen
 * stands in for the renderer where a test takes a picture.
 */
using FrostMasks.App.content.characters;
using FrostMasks.App.screens;
using FrostMasks.App.shell;
using FrostMasks.App.stage;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Platform.Files;
using FrostMasks.Platform.Imaging;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.Tests.Stage;

/// <summary>
/// The safe-area helpers are static, so classes that touch them share this collection; xUnit runs
/// the tests of one collection one after another.
/// </summary>
[Collection("Shared safe-area state")]
public class StageScreenTests
{
    /// <summary>
    /// The callback runs inside the harness's build step, ahead of DanceStageScreen.Build, so what
    /// it stores is already there when the dancers are created.
    /// </summary>
    private static StageHarness Stage(Action<GameEngine>? before = null)
    {
        CanvasSafeAreaReset();
        return new StageHarness(540, 960, build: e =>
        {
            before?.Invoke(e);
            DanceStageScreen.Build(e, UiKit.Canvas(e, "MainCanvas").transform);
        });
    }

    /// <summary>
    /// Static state outlives a harness; without this reset, helpers registered by an earlier test's
    /// canvas would still be listed in the next one.
    /// </summary>
    private static void CanvasSafeAreaReset()
    {
        FrostMasks.App.shell.CanvasSafeArea.helpers.Clear();
        FrostMasks.App.shell.CanvasSafeArea.screenChangeVarsInitialized = false;
    }

    [Theory]
    [InlineData(5, "mama")]
    [InlineData(0, "elfa")]
    [InlineData(42, "reno")]
    public void The_stage_dances_the_stored_character_or_the_default_one(int stored, string expected)
    {
        var h = Stage(e => e.Prefs.SetInt("Personaje", stored));
        var lead = h.e.Find("Bailarin")!.transform.GetChild(0).gameObject;
        Assert.Equal(expected, lead.name);
        // The log line is demanded just for numbers that CharacterFactory rejects; for a valid
        // number the name alone decides.
        if (!CharacterFactory.IsValid(stored)) Assert.True(h.log.Contains($"Personaje {stored} no existe"));
    }

    [Fact]
    public void After_a_capture_every_dancer_of_every_background_wears_the_one_face_material()
    {
        Material face = null!;
        var h = Stage(e =>
        {
            // The flag is stored before Ensure runs and plays the part of an earlier capture. The
            // next test leaves it out and expects separate materials.
            e.Prefs.SetInt("materialCara1Inicializada1", 1);
            face = MaterialMaster.Ensure(e).getMaterial();
        });
        h.Frame();
        var faces = h.e.FindObjectsOfType<MeshRenderer>(includeInactive: true).Where(r => r.gameObject.CompareTag("FotoPj")).ToList();
        // One lead dancer serves all backgrounds, and each background adds its own backing
        // dancers. Inactive objects are included because most of the backing dancers belong to
        // backgrounds not on show.
        Assert.Equal(1 + Choreographies().Sum(), faces.Count);
        Assert.All(faces, r => Assert.Same(face, r.material));
    }

    [Fact]
    public void Without_a_capture_the_dancers_keep_their_own_faces()
    {
        var h = Stage(e => MaterialMaster.Ensure(e));
        h.Frame();
        var faces = h.e.FindObjectsOfType<MeshRenderer>(includeInactive: true).Where(r => r.gameObject.CompareTag("FotoPj")).ToList();
        Assert.Equal(faces.Count, faces.Select(r => r.material).Distinct().Count());
    }

    /// <summary>
    /// Gives the number of backing dancers per background, capped at 5. Backing lists of 2 and 7
    /// would count as 2 and 5, which with the lead makes 8 faces.
    /// </summary>
    private static IEnumerable<int> Choreographies() =>
        FrostMasks.App.content.dances.Choreographies.ByBackground.Select(d => Math.Min(d.backingCharacters.Length, 5));

    [Fact]
    public void The_stage_opens_on_the_village_with_its_dance_and_six_dance_in_the_workshop()
    {
        var h = Stage();
        h.Run(1.6);
        Assert.True(h.e.Find("Fondo1")!.activeSelf);
        Assert.True(h.e.Find("Timeline1") != null);
        // Hidden dancers are left out of this search, so 3 is the lead plus two backing dancers,
        // and 6 after the change is the lead plus the cap of five.
        Assert.Equal(3, h.e.FindObjectsOfType<CharacterRig>().Count());
        h.e.FindObjectOfType<FondosController>()!.CambiarFondo(3);
        h.Run(0.6);
        Assert.Equal(6, h.e.FindObjectsOfType<CharacterRig>().Count());
        // A rig whose dancedFrame lags behind the frame count is visible but was not moved in the
        // latest frame.
        Assert.All(h.e.FindObjectsOfType<CharacterRig>(), r => Assert.Equal(h.e.Time.frameCount, r.dancedFrame));
    }

    [Fact]
    public void The_photo_panel_saves_the_picture_to_the_pictures_album_and_closes()
    {
        var album = Directory.CreateTempSubdirectory("fm-album-").FullName;
        var h = Stage(e => e.Services.Register<IPhotoSaver>(new PhotoFileSaver(album, new SkiaImageCodec())));
        var panel = h.e.FindObjectOfType<PhotoPanel>(includeInactive: true)!;
        // Saving before a capture must log the message and leave the album empty, which also makes
        // the single file found later the result of the second Save.
        panel.Save();
        Assert.True(h.log.Contains("no hay foto que guardar"));
        Assert.Empty(Directory.GetFiles(album));

        var hacerFoto = h.e.FindObjectOfType<HacerFoto>()!;
        // The renderer is swapped before the capture so that the screen read returns known pixels.
        h.e.Renderer = new SolidScreen();
        hacerFoto.HacerCaptura();
        h.Run(3.2);
        Assert.True(panel.gameObject.activeSelf);
        panel.Save();
        var saved = Assert.Single(Directory.GetFiles(album));
        Assert.Equal(saved, panel.savedPath);
        Assert.Equal("Saved to Pictures/Frost Masks", panel.status!.text);
        panel.Close();
        Assert.False(panel.gameObject.activeSelf);
    }

    private sealed class SolidScreen : FrostMasks.Engine.Rendering.IRenderBackend
    {
        /// <summary>
        /// Four bytes per pixel, each set to 200, so a 2x2 read gives 16 bytes.
        /// </summary>
        public byte[] ReadScreenPixels(int x, int y, int width, int height) => Enumerable.Repeat((byte)200, width * height * 4).ToArray();
        public byte[] RenderCameraPixels(Camera camera, int width, int height) => new byte[width * height * 4];
        public (float width, float height) MeasureText(string text, float fontSize, bool bold) => (text.Length * fontSize / 2, fontSize);
    }

    [Theory]
    // The stage's rating dialog opens the app's own store page, from the settings.
    [InlineData("https://play.google.com/store/apps/details?id=com.nubric.frostmasks")]
    [InlineData("https://example.test/frost")]
    public void A_rating_opens_the_apps_own_store_page(string storePage)
    {
        var h = Stage(e => e.Services.Register(new AppConfig { appStorePage = storePage }));
        var rate = h.e.FindObjectOfType<RateUs>(includeInactive: true)!;
        rate.gameObject.SetActive(true);
        // A frame passes between showing the dialog and rating, so that its components have been
        // updated once while active.
        h.Frame();
        rate.SendRate();
        h.Frame();
        // Comparing whole sequences also fails if the page is opened twice or another address is
        // opened as well.
        Assert.Equal(new[] { storePage }, h.shell.OpenedUrls);
    }
}

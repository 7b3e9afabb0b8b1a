/*
 * Checks how the face is cut out of the screen and put on the face surfaces. A small scene with a
 * frame, guide lines, two panels and a tagged renderer is built, a capture is requested, and the
 * texture, the shared material, the panels and the saved flag are then examined. The request and
 * the screen read are separate steps, so a test has to run a frame after TakeScreenshot before it
 * looks at a result.
 */
using System.Numerics;
using FrostMasks.App.content.masks;
using FrostMasks.App.face;
using FrostMasks.App.stage;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.Logging;
using FrostMasks.Engine.Prefs;
using FrostMasks.Platform.Prefs;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.Tests.Face;

/// <summary>
/// The face material sits behind the static MaterialMaster.instance, so these tests must not run
/// beside others that replace it; xUnit runs classes with the same collection name one after
/// another.
/// </summary>
[Collection("Face material holder")]
public class FaceCaptureTests
{
    private sealed class Rig
    {
        public readonly FaceTestWorld w;
        public readonly imgToMaterial capture;
        public readonly GameObject lines, panel, next;
        public readonly MeshRenderer face;

        public Rig(Vector2? frameSize = null)
        {
            w = new FaceTestWorld();
            var canvas = w.Canvas();
            // 540 × 960 screen on a 1080 × 1920 layout: scale 0.5, so a 400-unit frame is 200 pixels.
            var frame = w.e.CreateUIObject("Frame", canvas.transform);
            var rt = ((RectTransform)frame.transform).Place(new Vector2(0.5f, 0.5f), frameSize ?? new Vector2(400, 400), Vector2.Zero);
            lines = w.e.CreateUIObject("Lines", rt);
            panel = w.e.CreateUIObject("Panel", canvas.transform);
            next = w.e.CreateUIObject("Next", canvas.transform);
            // Starts hidden, so finding it active later proves that the capture opened it.
            next.SetActive(false);
            var faceGo = w.e.CreateObject("Cara");
            // The rig gives the capture no reference to this renderer; it has to be found in the
            // scene.
            faceGo.tag = "FotoPj";
            face = faceGo.AddComponent<MeshRenderer>();
            face.material = new Material("Lit", Color.white) { name = "own face" };
            capture = w.e.CreateObject("Capture").AddComponent<imgToMaterial>();
            capture.rectT = rt;
            capture.lineasAjuste = lines;
            capture.panelAjustes = panel;
            capture.siguiente = next;
            w.Frames();
        }
    }

    /// <summary>
    /// The colour depends on the position, so a shifted, flipped or swapped read shows up. Screen
    /// pixel (170, 380) gives 170 % 251 = 170, 380 % 241 = 139 and (1190 + 1140) % 256 = 26.
    /// </summary>
    private static (byte, byte, byte) Pattern(int x, int y) => ((byte)(x % 251), (byte)(y % 241), (byte)((x * 7 + y * 3) % 256));

    [Fact]
    public void Capture_reads_the_frame_rectangle_at_the_end_of_the_frame_without_the_guide_lines()
    {
        var r = new Rig();
        r.w.screen.Paint(Pattern);
        // Stays null if no read happens, and Assert.False fails on null, so the later check also
        // proves that the callback ran.
        bool? linesShownDuringRead = null;
        r.w.screen.onRead = () => linesShownDuringRead = r.lines.activeSelf;
        // Edge blending would recolour pixels near the corners, and the comparison below is exact.
        r.capture.mezclarBorde = false;

        r.capture.TakeScreenshot();
        Assert.False(r.lines.activeSelf);
        // The call itself hides the lines but reads nothing; the read waits for the frame that
        // follows.
        Assert.Equal(0, r.w.screen.reads);
        r.w.Frames();

        Assert.Equal(1, r.w.screen.reads);
        Assert.False(linesShownDuringRead);
        Assert.True(r.lines.activeSelf);
        var tex = r.capture.snapshotTexture!;
        Assert.Equal((200, 200), (tex.width, tex.height));
        // Frame corners: (170, 380) to (370, 580) on the 540 × 960 screen.
        foreach (var (x, y) in new[] { (0, 0), (199, 0), (0, 199), (199, 199), (57, 143) })
        {
            var c = tex.GetPixel32(x, y);
            Assert.Equal(Pattern(170 + x, 380 + y), (c.r, c.g, c.b));
            Assert.Equal(255, c.a);
        }
        Assert.False(r.panel.activeSelf);
        Assert.True(r.next.activeSelf);
    }

    [Fact]
    public void The_captured_face_goes_to_the_holder_and_every_face_surface_and_the_flag_is_saved_at_once()
    {
        var dir = FaceTestWorld.TempDir();
        var store = new SqlitePreferenceStore(Path.Combine(dir, "prefs.db"), new LogHub());
        // Built by hand because the engine must write to a real database file, which is opened a
        // second time at the end.
        var e = new GameEngine(new EngineOptions { Prefs = store, Device = new DeviceFacts { DataPath = dir } });
        e.Renderer = new FakeScreen(540, 960);
        e.Scenes.Register("S", _ => { });
        e.Boot("S");
        var canvasGo = e.CreateUIObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>();
        var frame = (RectTransform)e.CreateUIObject("Frame", canvasGo.transform).transform;
        frame.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 400), Vector2.Zero);
        var faceGo = e.CreateObject("Cara");
        faceGo.tag = "FotoPj";
        var face = faceGo.AddComponent<MeshRenderer>();
        var capture = e.CreateObject("Capture").AddComponent<imgToMaterial>();
        capture.rectT = frame;
        e.Frame(1 / 30.0);

        capture.TakeScreenshot();
        e.Frame(1 / 30.0);

        var held = MaterialMaster.instance!.getMaterial();
        Assert.Same(capture.snapshotTexture, held.GetTexture(Material.MainTex));
        Assert.Same(held, face.material);
        // Read by a second connection while the first is still open, as after a crash right away.
        using var reopened = new SqlitePreferenceStore(Path.Combine(dir, "prefs.db"), new LogHub());
        // The fallback is 0, so a 1 has to come from a stored value.
        Assert.Equal(1, reopened.GetInt("materialCara1Inicializada1", 0));
        store.Dispose();
    }

    [Theory]
    [InlineData(0f, 400f)]
    [InlineData(400f, 0f)]
    public void A_frame_without_area_captures_nothing_and_says_so(float width, float height)
    {
        var r = new Rig(frameSize: new Vector2(width, height));
        var before = r.face.material;
        r.capture.TakeScreenshot();
        r.w.Frames();
        Assert.Null(r.capture.snapshotTexture);
        Assert.Same(before, r.face.material);
        // Giving up must not leave the guide lines hidden.
        Assert.True(r.lines.activeSelf);
        Assert.True(r.w.log.Contains("the face frame has no area"));
        Assert.Equal(0, r.w.e.Prefs.GetInt("materialCara1Inicializada1", 0));
    }

    [Fact]
    public void Skin_tone_is_measured_logged_and_the_edge_blends_to_it_while_the_middle_stays()
    {
        var r = new Rig();
        // A mid-brown face: r + g + b = (170 + 120 + 90) / 255 ≈ 1.49, nearest tone 1.5 (index 4).
        r.w.screen.Paint((x, y) => (170, 120, 90));
        r.capture.TakeScreenshot();
        r.w.Frames();

        Assert.True(r.w.log.Contains("El valor mas cercano a 1.4901961 es: 4"));
        // Tone indexes count from 0 and mask names from 1, so index 4 belongs to mask 5.
        // Assert.Same also needs Load to return the same object for the same name.
        Assert.Same(SkinToneMasks.Load("4_ImageEdit/Mascaras/5"), r.capture.mascaraCara);
        var tex = r.capture.snapshotTexture!;
        var middle = tex.GetPixel32(100, 100);
        Assert.Equal((170, 120, 90), (middle.r, middle.g, middle.b));
        // The corner is outside the oval: pure mask skin, tinted to the face's colour (within the mask's shading).
        var corner = tex.GetPixel32(0, 0);
        // For red, 140 to 175 around 170 allows about 18 % darker and 3 % brighter; green and blue
        // have similar margins.
        Assert.InRange(corner.r, 140, 175);
        Assert.InRange(corner.g, 98, 124);
        Assert.InRange(corner.b, 72, 94);
    }
}

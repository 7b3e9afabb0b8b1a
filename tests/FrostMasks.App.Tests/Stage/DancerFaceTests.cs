/*
 * Checks which face each dancer on the built stage wears, and how that face moves once its
 * landmarks are known. Stage builds the dance screen with a chosen landmark finder and cast, and
 * HandMadeFaces stands in for the real finder and counts its calls. Look-ups end on other threads,
 * so tests that depend on landmarks call Settle before they look at the wearers. Dancers without a
 * face of their own share one material object, which is why many checks compare references and not
 * contents. Stage also resets static safe-area state, and the class runs in a named collection
 * because of that sharing.
 */
using System.Numerics;
using FrostMasks.App.content.characters;
using FrostMasks.App.face;
using FrostMasks.App.screens;
using FrostMasks.App.stage;
using FrostMasks.App.Tests.Face;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.Tests.Stage;

/// <summary>The stage's dancers wearing the faces of the face cast, singing and blinking when their face's landmarks are known.</summary>
[Collection("Shared safe-area state")]
public class DancerFaceTests
{
    /// <summary>Answers every picture with the hand-made face scaled to it, or with no face; counts the pictures asked about.</summary>
    private sealed class HandMadeFaces : IFaceLandmarkFinder
    {
        public bool findsFaces = true;
        public int asked;

        public Task<Vector2[]?> FindAsync(RgbaImage picture, CancellationToken cancellation = default)
        {
            // Incremented atomically, as look-ups may come from more than one thread and the tests
            // compare the exact count.
            Interlocked.Increment(ref asked);
            if (!findsFaces) return Task.FromResult<Vector2[]?>(null);
            // Stretches the points to the size of the picture asked about, so a point in the
            // middle of the hand-made face lands in the middle of any picture.
            var scale = new Vector2(picture.Width, picture.Height) / SyntheticFace.Size;
            return Task.FromResult<Vector2[]?>(SyntheticFace.Points().Select(p => p * scale).ToArray());
        }
    }

    /// <summary>
    /// Makes an opaque grey square. Each call returns a new object, so the tests can tell pictures
    /// apart by reference even where the shade would match.
    /// </summary>
    private static Texture2D Picture(string name, byte shade)
    {
        var t = new Texture2D(64, 64) { name = name };
        // Four bytes make a pixel, and the fourth is alpha: indices 3, 7, 11 and so on get 255,
        // the others the shade.
        for (int i = 0; i < t.pixels.Length; i++) t.pixels[i] = i % 4 == 3 ? (byte)255 : shade;
        t.Apply();
        return t;
    }

    /// <summary>
    /// Builds the dance screen and returns it with the shared face material. The cast callback runs
    /// after that material has its picture but before the screen is built, so the dancers are
    /// created with the cast in place.
    /// </summary>
    private static (StageHarness h, Material face) Stage(IFaceLandmarkFinder? finder, Action<MaterialMaster>? cast = null)
    {
        // These fields are static and outlive a test, so whatever an earlier stage left in them
        // has to go before a new one is built.
        FrostMasks.App.shell.CanvasSafeArea.helpers.Clear();
        FrostMasks.App.shell.CanvasSafeArea.screenChangeVarsInitialized = false;
        Material face = null!;
        var h = new StageHarness(540, 960, build: e =>
        {
            if (finder != null) e.Services.Register(finder);
            e.Prefs.SetInt("materialCara1Inicializada1", 1);
            var holder = MaterialMaster.Ensure(e);
            face = holder.getMaterial();
            face.mainTexture = Picture("captured", 180);
            cast?.Invoke(holder);
            DanceStageScreen.Build(e, UiKit.Canvas(e, "MainCanvas").transform);
        });
        h.Frame();
        return (h, face);
    }

    /// <summary>
    /// Runs frames until every worn face's look-up has ended: the answers come back through the thread pool,
    /// which a busy machine may take a while to get to.
    /// </summary>
    private static void Settle(StageHarness h)
    {
        var shapes = MaterialMaster.Of(h.e)!.Shapes;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Wearers without a face have nothing to wait for and are skipped. Hidden ones are
        // included, because the tests inspect them as well.
        while (h.e.FindObjectsOfType<FaceWearer>(includeInactive: true).Any(w => w.WornFace != null && !shapes.Settled(w.WornFace)))
        {
            // Turns a look-up that never ends into a failed test after 20 seconds instead of a
            // hanging run.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the landmark look-ups never ended");
            Thread.Sleep(2);
            h.Frame();
        }
        // Gives the wearers one more update after the last answer is in, before a test reads their
        // state.
        h.Frame();
    }

    /// <summary>
    /// Lists the backing dancers of each timeline, hidden timelines included. The place starts at 0
    /// in every timeline, so the same place can occur several times in the list.
    /// </summary>
    private static List<(DanceTimeline timeline, int place, CharacterRig rig)> Backing(StageHarness h) =>
        h.e.FindObjectsOfType<DanceTimeline>(includeInactive: true)
            .SelectMany(t => t.backingDancers.Select((rig, i) => (t, i, rig))).ToList();

    private static MeshRenderer FaceOf(CharacterRig rig) => rig.face!.GetComponent<MeshRenderer>()!;

    [Fact]
    public void A_dancer_given_its_own_face_wears_it_everyone_else_the_face_material_and_a_cast_change_redresses()
    {
        var second = Picture("second", 90);
        // Slot 0 is the lead and a backing dancer's slot is its place plus one, so slot 2 dresses
        // the dancers at place 1.
        var (h, face) = Stage(null, m => m.Cast.Set(2, second));
        var backing = Backing(h);
        // Without a dancer at place 1 the loop below would pass and never test the special face.
        Assert.Contains(backing, b => b.place == 1);

        var lead = h.e.Find("Bailarin")!.GetComponentInChildren<CharacterRig>()!;
        Assert.Same(face, FaceOf(lead).material);
        foreach (var (_, place, rig) in backing)
        {
            var worn = FaceOf(rig).material!;
            if (place == 1) { Assert.NotSame(face, worn); Assert.Same(second, worn.mainTexture); }
            else Assert.Same(face, worn);
        }
        // One material per face, not per dancer.
        Assert.Single(backing.Where(b => b.place == 1).Select(b => FaceOf(b.rig).material).Distinct());

        // No frame runs between this call and the check, so clearing a slot must redress its
        // dancers within the call itself.
        MaterialMaster.Of(h.e)!.Cast.Clear(2);
        Assert.All(backing, b => Assert.Same(face, FaceOf(b.rig).material));
        // A new face on the one material still shows on everybody at once.
        var newer = Picture("newer", 120);
        face.mainTexture = newer;
        Assert.All(backing, b => Assert.Same(newer, FaceOf(b.rig).material!.mainTexture));
    }

    [Fact]
    public void Places_follow_the_order_the_dance_places_its_backing_dancers()
    {
        var (h, _) = Stage(null);
        foreach (var (_, place, rig) in Backing(h))
            Assert.Equal(place + 1, rig.face!.GetComponent<FaceWearer>()!.slot);
        var lead = h.e.Find("Bailarin")!.GetComponentInChildren<CharacterRig>()!;
        var leadWearer = lead.face!.GetComponent<FaceWearer>()!;
        Assert.Equal(0, leadWearer.slot);
        // The lead's wearer must hold every timeline, the inactive ones too, whichever of them is
        // playing.
        Assert.Equal(h.e.FindObjectsOfType<DanceTimeline>(includeInactive: true).Count(), leadWearer.timelines.Length);
    }

    [Fact]
    public void Worn_faces_fade_into_the_head_and_the_landmarks_are_found_once_per_face_picture()
    {
        var finder = new HandMadeFaces();
        var (h, face) = Stage(finder, m => m.Cast.Set(1, Picture("second", 90)));
        Settle(h);
        // Two pictures are worn, "captured" and "second", so two look-ups are due however many
        // dancers share them.
        Assert.Equal(2, finder.asked);
        Assert.True(face.isTransparent && face.isLit);
        var faces = h.e.FindObjectsOfType<FaceWearer>(includeInactive: true).ToList();
        // Vertex alpha must reach both ends: 0 where the face has melted into the head and 1 where
        // it shows in full.
        Assert.All(faces, w =>
        {
            Assert.True(w.Sings);
            var mesh = w.GetComponent<MeshRenderer>()!.mesh!;
            Assert.Contains(mesh.colors!, c => c.a == 0f);
            Assert.Contains(mesh.colors!, c => c.a == 1f);
        });
        // Each dancer moves a surface of its own.
        Assert.Equal(faces.Count, faces.Select(w => w.GetComponent<MeshRenderer>()!.mesh).Distinct().Count());

        // A new picture on the face material: every dancer on show wearing it takes it up (hidden ones when
        // they are shown), and its features are looked up once.
        var newer = Picture("newer", 140);
        face.mainTexture = newer;
        // Settle waits only for pictures the wearers already report, so they need a frame to take
        // up the new texture first.
        h.Frame();
        Settle(h);
        Assert.Equal(3, finder.asked);
        var shown = faces.Where(w => w.gameObject.activeInHierarchy && ReferenceEquals(w.GetComponent<MeshRenderer>()!.material, face)).ToList();
        // Assert.All passes on an empty list, so the filter must be shown to have found someone.
        Assert.NotEmpty(shown);
        Assert.All(shown, w =>
        {
            Assert.Same(newer, w.WornFace);
            Assert.True(w.Sings);
        });
    }

    [Fact]
    public void Faces_given_to_the_cast_are_looked_up_before_any_stage_opens()
    {
        var finder = new HandMadeFaces();
        var h = new StageHarness(build: e => e.Services.Register<IFaceLandmarkFinder>(finder));
        var holder = MaterialMaster.Ensure(h.e);
        var face = Picture("captured", 180);
        holder.Cast.SetAll(face);
        // Slot 2 receives the texture that SetAll has already handed out, so the count must stay
        // at one. It is read before any frame has run, which means the look-up begins as soon as
        // the cast is filled.
        holder.Cast.Set(2, face);
        Assert.Equal(1, finder.asked);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Settle would not wait here, as it watches wearers and no stage has been built. If time
        // runs out, the assertion below fails.
        while (!holder.Shapes.Settled(face) && clock.Elapsed < TimeSpan.FromSeconds(20)) { Thread.Sleep(2); h.Frame(); }
        Assert.NotNull(holder.Shapes.Known(face));
    }

    [Fact]
    public void The_lead_sings_the_carol_and_blinks_now_and_then()
    {
        var (h, _) = Stage(new HandMadeFaces());
        Settle(h);
        h.Run(1.6);
        var lead = h.e.Find("Bailarin")!.GetComponentInChildren<CharacterRig>()!.face!.GetComponent<FaceWearer>()!;
        Assert.True(lead.Sings);
        var mouth = new List<float>();
        float mostShut = 0;
        // Samples 420 frames, a span in which the mouth has to open and close and at least one
        // blink has to fall.
        for (int i = 0; i < 60 * 7; i++)
        {
            h.Frame();
            mouth.Add(lead.Warp!.mouthOpen);
            mostShut = MathF.Max(mostShut, lead.Warp.blink);
        }
        Assert.Contains(mouth, m => m > 0.6f);
        // Together with the line above this rules out a mouth stuck in any one position.
        Assert.Contains(mouth, m => m < 0.2f);
        // The lids must be fully shut on a sampled frame; a highest value of 0.98 would fail.
        Assert.Equal(1f, mostShut);
    }

    /// <summary>
    /// True installs a finder that answers null for every picture; false registers no finder at
    /// all.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_face_whose_landmarks_cannot_be_found_stays_still_without_an_error(bool finderInstalled)
    {
        var (h, _) = Stage(finderInstalled ? new HandMadeFaces { findsFaces = false } : null);
        Settle(h);
        h.Run(3);
        var faces = h.e.FindObjectsOfType<FaceWearer>(includeInactive: true).ToList();
        Assert.NotEmpty(faces);
        Assert.All(faces, w =>
        {
            Assert.False(w.Sings);
            Assert.Same(FaceSurfaces.Still, w.GetComponent<MeshRenderer>()!.mesh);
        });
        // The still mesh is one static object shared by these wearers, so a change made for any of
        // them would show in its version.
        Assert.Equal(0, FaceSurfaces.Still.version);
        Assert.DoesNotContain(h.log.Lines, l => l.Contains("ERROR", StringComparison.OrdinalIgnoreCase) || l.Contains("Exception"));
    }
}

/*
 * Drives the face selection screen through its pointer, wheel and button paths and checks what the
 * user would see. A photo goes in through OnPhotoPick, is read and searched, and the faces found
 * come back as markers, one of which is framed under the guide oval; a capture then reads the
 * frame and hands the face to the dancers. Because loading and searching finish on other threads,
 * tests must run frames until a condition holds before they look at the screen. Framing is checked
 * in screen pixels by one shared helper.
 */
using System.Drawing;
using System.Numerics;
using FrostMasks.App.face;
using FrostMasks.App.screens;
using FrostMasks.App.shell;
using FrostMasks.App.stage;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;
using FrostMasks.Platform.Files;
using FrostMasks.Platform.Imaging;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.Tests.Face;

/// <summary>The real face screen with a face finder that answers what the test says, on a worker thread.</summary>
[Collection("Face material holder")]
public sealed class FaceScreenTests
{
    /// <summary>
    /// The counter and the gates are touched by both the search and the test, so they share one
    /// lock, taken on the gates list.
    /// </summary>
    private sealed class ScriptedFinder : IPhotoFaceFinder
    {
        public IReadOnlyList<PhotoFace> faces = [];
        /// <summary>When set, each search waits for its own gate to open.</summary>
        public bool holdAnswers;
        public readonly List<TaskCompletionSource> gates = new();

        public int calls
        {
            get { lock (gates) return callCount; }
        }

        private int callCount;

        public async Task<PhotoFaceSearch> FindAsync(RgbaImage photo, CancellationToken cancel = default)
        {
            // Taken before the first await, so changing faces afterwards does not alter an answer
            // still on its way.
            var answer = faces;
            TaskCompletionSource? gate = null;
            lock (gates)
            {
                callCount++;
                // Counter and gate change under the same lock, so a test that sees calls == 2 can
                // use gates[1]. Continuations run asynchronously because the test calls SetResult
                // while holding this lock and must not run the rest of the search inside it.
                if (holdAnswers) gates.Add(gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
            }
            await Task.Yield();
            if (gate != null) await gate.Task;
            return new PhotoFaceSearch(answer, null, TimeSpan.FromMilliseconds(5));
        }
    }

    // A 400 × 200 photo with two faces: a small level one on the left and a larger one on the right, turned
    // by 14° (its chin square below the middle of its eyes, as on a real face).
    private static readonly PhotoFace Small = new(new RectangleF(40, 40, 60, 60), new Vector2(55, 62), new Vector2(85, 62), new Vector2(70, 100), 0.9f);
    /// <summary>
    /// The eyes differ by (60, 15), and atan(15 / 60) is about 14°. The middle of the eyes is (275,
    /// 67.5), and the chin lies (-17, 67.9) from it, at a right angle to the eye line. The box has
    /// four times the area of the small one.
    /// </summary>
    private static readonly PhotoFace Large = new(new RectangleF(220, 20, 120, 120), new Vector2(245, 60), new Vector2(305, 75), new Vector2(258, 135.4f), 0.8f);

    private sealed class Rig
    {
        public readonly FaceTestWorld w;
        public readonly ScriptedFinder finder = new();
        public readonly string photoPath;
        public readonly string folder = FaceTestWorld.TempDir();

        public Rig(params PhotoFace[] faces)
        {
            finder.faces = faces;
            photoPath = WritePhoto(folder, "group.png", 400, 200);
            w = new FaceTestWorld(build: e =>
            {
                var codec = new SkiaImageCodec();
                var loader = new SkiaImageLoader();
                e.Services.Register<IImageLoader>(loader);
                e.Services.Register<IPhotoFaceFinder>(finder);
                e.Services.Register<ISavedFaces>(new SavedFaceFolder(Path.Combine(folder, "faces"), new PhotoFileSaver(folder, codec), loader));
                ImgSelectionScreen.Build(e);
            });
            w.e.Prefs.SetInt("Touch", 1);
            Find<Tutorial>()?.CerrarTutorial();
            w.Frames(2);
        }

        public T? Find<T>() where T : Component => w.e.FindObjectOfType<T>();
        /// <summary>A screen object by name, shown or not.</summary>
        public GameObject Object(string name) =>
            w.e.FindObjectsOfType<Canvas>(includeInactive: true).SelectMany(c => Tree(c.transform))
                .Select(t => t.gameObject).Distinct().Single(g => g.name == name && !g.isDestroyed);

        /// <summary>
        /// Walks inactive children too. A canvas nested in another would yield its objects twice,
        /// which is why Object removes duplicates before Single; Single then fails if two live
        /// objects share a name.
        /// </summary>
        private static IEnumerable<Transform> Tree(Transform t) => new[] { t }.Concat(t.Children.SelectMany(Tree));
        public RectTransform Rect(string name) => (RectTransform)Object(name).transform;
        public OpenGalleryPlugin Source => Find<OpenGalleryPlugin>()!;
        public FaceMarkers Markers => Find<FaceMarkers>()!;

        /// <summary>Shows the photo by the path route and lets the search answer.</summary>
        public void ShowPhoto(string? path = null)
        {
            var searcher = Find<PhotoFaceSearcher>()!;
            var before = searcher.photo;
            Source.OnPhotoPick(path ?? photoPath);
            // Both parts are needed: searching can still be false right after the pick, and the
            // new photo can be there before its answer. A file that cannot be decoded leaves photo
            // as it was and would time out here.
            Until(() => searcher.photo != before && !searcher.searching);
            w.Frames();
        }

        /// <summary>Frames until the condition holds; the file read and the search finish on other threads.</summary>
        public void Until(Func<bool> condition)
        {
            // Up to 1000 rounds with 2 ms sleeps, so about two seconds or more pass before the
            // wait fails; the sleep gives the other threads time to work.
            for (int i = 0; i < 1000 && !condition(); i++)
            {
                w.Frames();
                Thread.Sleep(2);
            }
            Assert.True(condition(), "timed out");
        }

        /// <summary>A photo pixel of the shown photo on the screen.</summary>
        public Vector2 OnScreen(Vector2 pixel)
        {
            var photo = Rect("Photo");
            var r = photo.rect;
            // Photo pixels count down from the top and local coordinates count up, so y is
            // subtracted from the upper edge: pixel (0, 0) is the top left corner and (200, 100)
            // the centre. The divisors hold for photos of 400 × 200.
            return Vector2.Transform(new Vector2(r.x + pixel.X / 400 * r.width, r.y + r.height - pixel.Y / 200 * r.height), photo.localToScreen);
        }
    }

    private static string WritePhoto(string folder, string name, int width, int height)
    {
        var rgba = new byte[width * height * 4];
        // Red holds the column and green the row. Red wraps at 256, so column 300 is stored as 44.
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = (byte)(i / 4 % width); rgba[i + 1] = (byte)(i / 4 / width); rgba[i + 2] = 90; rgba[i + 3] = 255; }
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, new SkiaImageCodec().EncodePng(rgba, width, height));
        return path;
    }

    /// <summary>
    /// Checks the framing rule: middle of the eyes on the eye line, eyes level, chin straight below
    /// at the right distance. Half a pixel of tolerance absorbs rounding.
    /// </summary>
    private static void AssertFramed(Rig r, PhotoFace face)
    {
        var eyeLine = r.Rect("EyeLine");
        var target = Vector2.Transform(eyeLine.rect.center, eyeLine.localToScreen);
        var oval = r.Rect("Oval");
        var ovalBottom = Vector2.Transform(new Vector2(oval.rect.center.X, oval.rect.yMin), oval.localToScreen);
        var right = r.OnScreen(face.RightEye);
        var left = r.OnScreen(face.LeftEye);
        var chin = r.OnScreen(face.Chin);
        var eyes = (right + left) / 2;

        Assert.True(Vector2.Distance(eyes, target) < 0.5f, $"eyes at {eyes}, eye line at {target}");
        // The right eye is the person's own, so it appears on the left of the picture and must
        // have the smaller x.
        Assert.True(MathF.Abs(right.Y - left.Y) < 0.5f && left.X > right.X, $"eye line not level: {right} {left}");
        Assert.True(MathF.Abs(chin.X - eyes.X) < 0.5f, $"chin {chin} not below the eyes {eyes}");
        // The scale follows from the chin, which must reach the fraction ChinReach of the way from
        // the eye line to the oval's bottom. With 100 pixels between them, the chin belongs 100 ×
        // ChinReach below the eyes.
        float reach = (target.Y - ovalBottom.Y) * FaceFramer.ChinReach;
        Assert.InRange(eyes.Y - chin.Y, reach - 0.5f, reach + 0.5f);
    }

    [Fact]
    public void Before_a_photo_nothing_loads_and_the_face_cannot_be_used_yet()
    {
        var r = new Rig(Small);
        Assert.False(r.Object("LoadingText").activeSelf);
        Assert.False(r.Object("NoPassUseFace").GetComponent<Button>()!.interactable);
        Assert.Equal(FaceScreenTexts.ChoosePhotoFirst(r.w.e.Device.Language), r.Object("FaceHint").GetComponent<Text>()!.text);

        r.ShowPhoto();
        Assert.True(r.Object("NoPassUseFace").GetComponent<Button>()!.interactable);
        Assert.False(r.Object("LoadingText").activeSelf);
    }

    [Fact]
    public void The_most_prominent_face_is_framed_as_soon_as_it_is_found_and_a_tap_on_another_marker_frames_that_one()
    {
        var r = new Rig(Small, Large);
        r.ShowPhoto();

        Assert.Equal(2, r.Markers.Faces.Count);
        // The larger face wins although it comes second in the finder's list.
        Assert.Equal(1, r.Markers.chosen);
        AssertFramed(r, Large);
        Assert.Equal("2 faces — tap one to frame it", r.Object("FaceHint").GetComponent<Text>()!.text);
        Assert.True(r.Object("FaceMarker1").activeInHierarchy && r.Object("FaceMarker2").activeInHierarchy);

        // The marker sits on its face wherever the photo now lies.
        var marker = r.Rect("FaceMarker1");
        var markerCentre = Vector2.Transform(marker.rect.center, marker.localToScreen);
        Assert.True(Vector2.Distance(markerCentre, r.OnScreen(new Vector2(70, 70))) < 1f);

        r.w.Pointer(markerCentre, true);
        r.w.Pointer(markerCentre, false);
        // Marker names count from 1 and chosen from 0, so FaceMarker1 stands for face 0.
        Assert.Equal(0, r.Markers.chosen);
        AssertFramed(r, Small);
    }

    [Fact]
    public void A_drag_that_starts_on_a_marker_moves_the_photo_and_frames_nothing()
    {
        var r = new Rig(Small, Large);
        r.ShowPhoto();
        var marker = r.Rect("FaceMarker1");
        var from = Vector2.Transform(marker.rect.center, marker.localToScreen);
        var before = r.OnScreen(new Vector2(70, 70));

        r.w.Drag(from, from + new Vector2(60, 0), 6);

        Assert.Equal(1, r.Markers.chosen);
        // The photo should follow the 60-pixel drag; the range leaves 20 pixels either way.
        Assert.InRange(r.OnScreen(new Vector2(70, 70)).X - before.X, 40, 80);
    }

    [Theory]
    [InlineData(300, 520, 2)]   // inside the frame: about the pointer
    [InlineData(240, 400, -1)]
    [InlineData(20, 480, 2)]    // left of the frame: about the frame's centre
    public void The_wheel_zooms_about_the_pointer_in_the_frame_and_about_the_frame_centre_outside_it(float x, float y, float notches)
    {
        var r = new Rig(Small, Large);
        r.ShowPhoto();
        var pointer = new Vector2(x, y);
        var frame = r.Rect("FaceFrame");
        var fixedPoint = frame.ContainsScreenPoint(pointer) ? pointer : Vector2.Transform(frame.rect.center, frame.localToScreen);
        var photo = r.Rect("Photo");
        // Remembers which point of the photo lies under the fixed point, so the same point can be
        // looked up on the screen after the zoom.
        var under = photo.ScreenToLocal(fixedPoint);
        float scale = r.Rect("PhotoArea").localScale.X;

        r.w.e.RawInput.mousePosition = pointer;
        r.w.e.RawInput.wheel = new Vector2(0, notches);
        r.w.Frames();
        r.w.e.RawInput.wheel = Vector2.Zero;

        // Without a real change of scale, the position check below would also pass for a wheel
        // that does nothing.
        Assert.NotEqual(scale, r.Rect("PhotoArea").localScale.X, 3);
        var now = Vector2.Transform(under, photo.localToScreen);
        Assert.True(Vector2.Distance(now, fixedPoint) < 0.5f, $"the point under {fixedPoint} moved to {now}");
    }

    [Fact]
    public void Nothing_the_capture_would_read_lies_over_the_frame_but_the_photo()
    {
        var r = new Rig(Small, Large);
        r.ShowPhoto();
        // The capture leaves a kept face, so the row of saved faces has something to show, and the
        // button then brings back the adjusting view. The cast row and the saved faces must be
        // showing first, or the check would prove little about hiding them.
        r.Find<imgToMaterial>()!.TakeScreenshot();
        r.w.Frames(2);
        r.Object("MessageCard").SetActive(true);
        r.Object("NoPassAdjustAgain").GetComponent<Button>()!.onClick.Invoke();
        Assert.True(r.Object("FaceCastRow").activeSelf && r.Object("YourFaces").activeSelf);

        var capture = r.Find<imgToMaterial>()!;
        capture.HideOverlays();
        var frame = r.Rect("FaceFrame").screenRect;
        // One pixel is taken off each side, so graphics that merely touch the frame's edge do not
        // count as overlapping.
        var inner = Rect.MinMax(frame.xMin + 1, frame.yMin + 1, frame.xMax - 1, frame.yMax - 1);
        // The named graphics and the bands are expected there; anything else over the frame would
        // end up in the captured face.
        var over = r.w.e.FindObjectsOfType<Graphic>()
            .Where(g => g.gameObject.name is not ("Photo" or "PhotoArea" or "Backdrop" or "FrameBacking") && !g.gameObject.name.StartsWith("Band", StringComparison.Ordinal))
            .Where(g => g.rectTransform.screenRect.Overlaps(inner))
            .Select(g => g.gameObject.name).ToList();
        capture.ShowOverlays();
        Assert.True(over.Count == 0, "drawn over the frame while capturing: " + string.Join(", ", over));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void A_tiny_face_framed_far_past_the_wheel_s_usual_range_still_zooms_a_step_either_way(float notches)
    {
        var tiny = new PhotoFace(new RectangleF(300, 150, 8, 8), new Vector2(302, 152), new Vector2(306, 152), new Vector2(304, 157), 0.9f);
        var r = new Rig(tiny);
        r.ShowPhoto();
        AssertFramed(r, tiny);
        float framed = r.Rect("PhotoArea").localScale.X;
        Assert.True(framed > 10, $"framed at {framed}");

        r.w.e.RawInput.mousePosition = new Vector2(270, 480);
        r.w.e.RawInput.wheel = new Vector2(0, notches);
        r.w.Frames();
        r.w.e.RawInput.wheel = Vector2.Zero;

        // One notch adds 0.1 to the scale reached by framing or takes 0.1 from it, so the scale is
        // not pulled back into a narrower range first.
        Assert.Equal(framed + notches * 0.1f, r.Rect("PhotoArea").localScale.X, 3);
    }

    [Fact]
    public void A_photo_without_faces_is_left_to_frame_by_hand_with_a_hint_shown_whole_whatever_the_photo_before()
    {
        var r = new Rig(Large);
        r.ShowPhoto();
        // Makes sure that the first photo did move the view, or the reset checked below would
        // prove nothing.
        Assert.NotEqual(Vector3.One, r.Rect("PhotoArea").localScale);
        r.finder.faces = [];
        r.ShowPhoto(WritePhoto(r.folder, "fruit.png", 400, 200));
        Assert.Empty(r.Markers.Rings);
        Assert.Equal(-1, r.Markers.chosen);
        Assert.Equal("No face found — move and zoom by hand", r.Object("FaceHint").GetComponent<Text>()!.text);
        Assert.Equal(Vector3.One, r.Rect("PhotoArea").localScale);
        Assert.Equal(Vector2.Zero, r.Rect("PhotoArea").anchoredPosition);
        Assert.Equal(0, r.Rect("PhotoArea").localEulerAngles.Z, 3);
        Assert.True(r.Object("NoPassUseFace").GetComponent<Button>()!.interactable);
        Assert.False(r.Object("FaceCastRow").activeSelf);
    }

    [Fact]
    public void A_file_that_is_no_photo_gives_a_card_with_its_name_only_and_the_photo_shown_before_stays()
    {
        var r = new Rig(Small, Large);
        r.ShowPhoto();
        var shown = r.Object("Photo").GetComponent<Image>()!.sprite;
        var broken = Path.Combine(r.folder, "holiday.jpg");
        // Begins like a JPEG but holds no picture, so neither the name nor the first bytes give it
        // away.
        File.WriteAllBytes(broken, [0xFF, 0xD8, 0xFF, 0x00, 1, 2, 3]);

        // ShowPhoto would wait for a new photo that never comes, so the test waits for the card
        // instead.
        r.Source.OnPhotoPick(broken);
        r.Until(() => r.Object("MessageCard").activeSelf);

        Assert.True(r.Object("MessageCard").activeSelf);
        var message = r.Object("Message").GetComponent<Text>()!.text;
        Assert.Contains("holiday.jpg", message);
        Assert.DoesNotContain(r.folder, message);
        Assert.Same(shown, r.Object("Photo").GetComponent<Image>()!.sprite);
        Assert.Equal(2, r.Markers.Faces.Count);
        Assert.False(r.Object("LoadingText").activeSelf);

        // The card lies over the frame: a capture reads the face without it, and it is back afterwards.
        bool? cardWhileRead = null;
        r.w.screen.onRead = () => cardWhileRead = r.Object("MessageCard").activeSelf;
        r.Find<imgToMaterial>()!.TakeScreenshot();
        r.w.Frames(2);
        Assert.False(cardWhileRead);
        Assert.True(r.Object("MessageCard").activeSelf);
    }

    [Fact]
    public void An_answer_for_a_photo_replaced_meanwhile_is_dropped_even_when_it_comes_last()
    {
        var r = new Rig(Small, Large);
        r.finder.holdAnswers = true;
        var searcher = r.Find<PhotoFaceSearcher>()!;
        r.Source.OnPhotoPick(r.photoPath);
        // The first search must have taken its two faces before the script changes below.
        r.Until(() => r.finder.calls == 1);
        Assert.True(searcher.searching);
        Assert.Equal("Looking for faces…", r.Object("FaceHint").GetComponent<Text>()!.text);

        r.finder.faces = [Small];
        r.Source.OnPhotoPick(WritePhoto(r.folder, "second.png", 400, 200));
        r.Until(() => r.finder.calls == 2);
        // The second search answers first; the older one follows when nothing is being searched
        // any more.
        lock (r.finder.gates) r.finder.gates[1].SetResult();
        r.Until(() => !searcher.searching);
        lock (r.finder.gates) r.finder.gates[0].SetResult();
        // A dropped answer gives no signal to wait for, so 20 rounds give the late one time to
        // arrive before the markers are checked.
        for (int i = 0; i < 20; i++) { r.w.Frames(); Thread.Sleep(2); }

        Assert.Single(r.Markers.Faces);
        Assert.Equal(0, r.Markers.chosen);
    }

    [Fact]
    public void Each_face_to_a_dancer_reads_every_face_framed_by_the_same_rule_without_the_markers()
    {
        var r = new Rig(Small, Large);
        r.ShowPhoto();
        Assert.True(r.Object("FaceCastRow").activeSelf);
        var reads = new List<(int Chosen, bool MarkersShown, bool GuidesShown)>();
        // Notes the state at the moment of each read, since markers and guides are back again by
        // the time the frames have run.
        r.w.screen.onRead = () => reads.Add((r.Markers.chosen, r.Object("FaceMarkerLayer").activeSelf, r.Object("GuideLines").activeSelf));

        r.Find<FaceCastPanel>()!.GiveAllInOrder();
        r.w.Frames(4);

        Assert.Equal([(0, false, false), (1, false, false)], reads);
        var cast = MaterialMaster.instance!.Cast;
        Assert.True(cast.HasOwnFace(0) && cast.HasOwnFace(1));
        Assert.Equal(2, cast.DistinctFaces);
        Assert.Same(cast.FaceFor(0), MaterialMaster.instance.getMaterial().mainTexture);
        Assert.Equal(1, r.w.e.Prefs.GetInt("materialCara1Inicializada1", 0));
        Assert.True(r.Object("FaceMarkerLayer").activeSelf && r.Object("GuideLines").activeSelf);
        Assert.False(r.Object("MessageCard").activeSelf);
        Assert.True(r.Object("NextPanel").activeSelf);
        Assert.Equal("2 dancers have their own face", r.Object("CastStatus").GetComponent<Text>()!.text);
        // The large face was framed before; the round ends with the first face in the frame, not
        // the last one read.
        AssertFramed(r, Small);
    }

    [Fact]
    public void A_dancer_slot_takes_the_face_framed_now_and_the_usual_capture_gives_one_face_to_everybody_again()
    {
        var r = new Rig(Small, Large);
        r.ShowPhoto();
        var cast = MaterialMaster.instance!.Cast;
        r.Markers.Choose(0);
        r.Find<FaceCastPanel>()!.GiveToSlot(3);
        r.w.Frames(2);

        // The first face given to anybody is the lead's too, so dancers without their own wear it.
        Assert.True(cast.HasOwnFace(3));
        Assert.Same(cast.FaceFor(3), cast.FaceFor(0));
        Assert.Same(cast.FaceFor(3), cast.FaceFor(5));

        r.Markers.Choose(1);
        r.Find<imgToMaterial>()!.TakeScreenshot();
        r.w.Frames(2);
        // A normal capture clears what the slots had, including slot 3, and leaves one texture for
        // everybody.
        Assert.Equal(1, cast.DistinctFaces);
        Assert.False(cast.HasOwnFace(3));
        Assert.Same(MaterialMaster.instance.getMaterial().mainTexture, cast.FaceFor(3));
    }

    [Fact]
    public void Captured_faces_are_kept_and_shown_newest_first_to_use_again_or_forget_and_an_unreadable_one_is_skipped()
    {
        var r = new Rig(Small, Large);
        r.ShowPhoto();
        var capture = r.Find<imgToMaterial>()!;
        r.w.screen.Paint((x, y) => ((byte)x, (byte)y, 200));
        capture.TakeScreenshot();
        r.w.Frames(2);
        r.w.screen.Paint((x, y) => (10, (byte)x, (byte)y));
        capture.TakeScreenshot();
        r.w.Frames(2);

        var row = r.Find<SavedFacesRow>()!;
        Assert.Equal(2, row.ShownPaths.Count);
        Assert.True(r.Object("YourFaces").activeSelf);
        var newest = row.ShownPaths[0];
        File.WriteAllBytes(Path.Combine(r.folder, "faces", "face_00000000_000000_000.png"), [1, 2, 3]);
        // The folder is read again; the file of three stray bytes is passed over and the two good
        // faces stay listed.
        row.Rebuild();
        r.w.Frames();
        Assert.Equal(2, row.ShownPaths.Count);
        Assert.True(r.w.Logged("SavedFacesRow: skipped the kept face face_00000000_000000_000.png"));

        // One tap on the newest gives that face to everybody, as a capture would.
        r.w.e.Prefs.SetInt("materialCara1Inicializada1", 0);
        var cell = r.Rect("SavedFace1");
        var at = Vector2.Transform(cell.rect.center, cell.localToScreen);
        r.w.Pointer(at, true);
        r.w.Pointer(at, false);
        var worn = (Texture2D)MaterialMaster.instance!.getMaterial().mainTexture!;
        Assert.Equal(capture.snapshotTexture!.width, worn.width);
        Assert.Equal(capture.snapshotTexture.GetPixel32(17, 23), worn.GetPixel32(17, 23));
        // The flag was put back to 0 before the tap, so the captures' own write cannot account for
        // this 1.
        Assert.Equal(1, r.w.e.Prefs.GetInt("materialCara1Inicializada1", 0));
        Assert.Equal(1, MaterialMaster.instance.Cast.DistinctFaces);

        row.Forget(newest);
        Assert.False(File.Exists(newest));
        // The list updates without a call to Rebuild here, and the unreadable file is still not
        // counted.
        Assert.Single(row.ShownPaths);
    }
}

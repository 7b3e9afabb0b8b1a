/*
 * Checks how FiltersManager turns a stored category into a list of filters and swaps the active
 * one. Layout builds a small scene by hand, boots it with the chosen category and runs one frame,
 * so a test starts with the first filter already selected. Tests then move the carousel or call
 * the manager, raise faces through the fake tracker, and inspect instances by tag, the visible
 * frames and the log.
 */
using System.Numerics;
using FrostMasks.App.content.filters;
using FrostMasks.App.filters.catalogue;
using FrostMasks.App.filters.tracking;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Logging;
using FrostMasks.Engine.UI;
using FrostMasks.Platform.FaceTracking;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.Tests.Filters;

public class FiltersManagerTests
{
    /// <summary>A small layout: filters 2, 4 and 7 with frames, category 1 = (4, 2, 7).</summary>
    private sealed class Layout
    {
        public readonly GameEngine E = new();
        public readonly MemoryLogSink Log = new();
        public readonly FakeFaceTracker Tracker = new();
        public FiltersManager Manager = null!;
        /// <summary>
        /// Kept so that a test can tell whether the manager has put another face manager in its
        /// place.
        /// </summary>
        public ARFaceManager Initial = null!;
        public SnapCarousel Carousel = null!;

        /// <summary>
        /// The numbers fill category 1 whatever category is selected, so Layout(9, 4) selects a
        /// category that the scene does not define. Services and preference are set before Boot, as
        /// the scene is built during it.
        /// </summary>
        public Layout(int category, params int[] categoryFilters)
        {
            E.LogHub.Attach(Log);
            E.Services.Register<IFaceTracker>(Tracker);
            E.Services.Register<ICameraSource>(new FakeCameraSource());
            E.Prefs.SetInt("Category", category);
            E.Scenes.Register("MainScene", e =>
            {
                e.CreateObject("Session").AddComponent<ARSession>();
                var holder = e.CreateObject("Face manager");
                holder.tag = "FaceManager";
                Initial = holder.AddComponent<ARFaceManager>();
                var canvas = e.CreateUIObject("Canvas");
                canvas.AddComponent<Canvas>();
                var strip = e.CreateUIObject("Strip", canvas.transform);
                var content = e.CreateUIObject("Content", strip.transform);
                Carousel = strip.AddComponent<SnapCarousel>();
                Carousel.content = (RectTransform)content.transform;
                Manager = e.CreateObject("Filters").AddComponent<FiltersManager>();
                Manager.faceManager = Initial;
                Manager.faceManagerGO = holder;
                Manager.contentScrollView = content;
                Manager.carouselSnap = Carousel;
                Manager.recordButton = canvas.AddComponent<Button>();
                // Starts disabled, so finding it enabled later proves that the manager did it.
                Manager.recordButton.interactable = false;
                // The builder runs for each icon made. It sets imageMini itself, since that is the
                // image on which the filter's thumbnail is later expected.
                Manager.prefabFilterIcon = new Prefab("Icon", (pe, parent) =>
                {
                    var go = pe.CreateUIObject("Icon", parent);
                    go.AddComponent<GestorPrefabMini>().imageMini = go.AddComponent<Image>();
                    return go;
                });
                foreach (var n in new[] { 2, 4, 7 })
                {
                    var frame = e.CreateUIObject("Frame " + n, canvas.transform);
                    // Frames start hidden, so VisibleFrames counts just those that the manager has
                    // shown.
                    frame.SetActive(false);
                    Manager.CompleteFilters.Add(new CompleteFilter
                    {
                        index = n, frame = frame,
                        mini = new FrostMasks.Engine.Sprite(new FrostMasks.Engine.Texture2D(2, 2)) { name = "mini " + n },
                        filter = new Prefab("Template " + n, (pe, parent) => pe.CreateObject("Template " + n, parent)),
                    });
                }
                Manager.faceFiltersCat.Add(new FilterPerCategory(1, categoryFilters));
                Manager.faceFiltersCat.Add(new FilterPerCategory(2, 7));
                // The selected position is dropped here, so enableItem has to find the current
                // item by itself.
                Carousel.onItemSelected.AddListener(_ => Manager.enableItem());
            });
            E.Boot("MainScene");
            E.Frame(1 / 30.0);
        }

        /// <summary>
        /// Raise returns once the handlers have run on a worker thread; the frame after it is where
        /// instances are expected to appear.
        /// </summary>
        public void TwoFaces()
        {
            Tracker.Raise(FaceTrackRecording.Result(
                FaceTrackRecording.Face(1, FaceTrackingState.Tracking, new FacePose(new Vector3(0, 0, -0.5f), Quaternion.Identity)),
                FaceTrackRecording.Face(2, FaceTrackingState.Tracking, new FacePose(new Vector3(0.2f, 0, -0.6f), Quaternion.Identity))));
            E.Frame(1 / 30.0);
        }

        public int VisibleFrames => Manager.CompleteFilters.Count(f => f.frame!.activeSelf);
    }

    [Fact]
    public void The_category_lists_its_filters_in_order_and_starts_on_the_first_with_a_new_face_manager()
    {
        var l = new Layout(1, 4, 2, 7);
        // The catalogue was filled as 2, 4, 7, so this order can only come from the category.
        Assert.Equal(new[] { 4, 2, 7 }, l.Manager.completeFilterCat.Select(f => f.index));
        var icons = l.Manager.contentScrollView!.transform.Children.Select(t => t.gameObject.GetComponent<GestorPrefabMini>()!.imageMini!.sprite!.name);
        Assert.Equal(new[] { "mini 4", "mini 2", "mini 7" }, icons);
        // Even the first selection replaces the face manager that the scene came with.
        Assert.NotSame(l.Initial, l.Manager.faceManager);
        Assert.Equal("Template 4", l.Manager.faceManager!.facePrefab!.name);
        Assert.True(l.Manager.recordButton!.interactable);
        Assert.Contains("facePrefab Changed : Template 4", l.Log.Lines);
        Assert.Equal(1, l.VisibleFrames);
    }

    [Fact]
    public void Switching_removes_every_old_face_instance_before_the_new_template_appears()
    {
        var l = new Layout(1, 4, 2, 7);
        l.TwoFaces();
        // The templates here set no tag, so finding their instances by "Filter" also shows that
        // tagging does not depend on the template.
        Assert.Equal(2, l.E.FindGameObjectsWithTag("Filter").Count(g => g.name == "Template 4"));

        // Position 1 in the list 4, 2, 7 is filter 2.
        l.Carousel.SnapTo(1, animate: false);
        Assert.Contains("Filters on Scene 2", l.Log.Lines);
        Assert.Equal("Template 2", l.Manager.faceManager!.facePrefab!.name);
        // No frame has run since the switch, so the old instances must be gone at once; putting
        // their removal off to a later frame would fail here.
        Assert.Empty(l.E.FindGameObjectsWithTag("Filter"));
        l.TwoFaces();
        Assert.All(l.E.FindGameObjectsWithTag("Filter"), g => Assert.Equal("Template 2", g.name));
        Assert.Equal(2, l.E.FindGameObjectsWithTag("Filter").Length);
        Assert.Equal(1, l.VisibleFrames);
        Assert.True(l.Manager.CompleteFilters.Single(f => f.index == 2).frame!.activeSelf);
        // More than one face manager may exist after a switch, but exactly one may be enabled, or
        // two would create faces for the same results.
        Assert.Single(l.E.FindObjectsOfType<ARFaceManager>(), m => m.enabled);
    }

    [Fact]
    public void A_negative_index_only_removes_the_filter()
    {
        var l = new Layout(1, 4, 2, 7);
        l.TwoFaces();
        l.Manager.SetPrefabToIndex(-1);
        Assert.Null(l.Manager.faceManager);
        Assert.Equal(0, l.VisibleFrames);
        // Raising faces again shows that nothing still creates instances after the removal.
        l.TwoFaces();
        Assert.Empty(l.E.FindGameObjectsWithTag("Filter"));
    }

    [Fact]
    public void An_unknown_category_or_filter_number_is_logged_and_shows_no_filter_without_failing()
    {
        var unknown = new Layout(9, 4);
        Assert.Contains(unknown.Log.Lines, l => l.Contains("category 9 is not in the catalogue"));
        Assert.Empty(unknown.Manager.completeFilterCat);
        Assert.Null(unknown.Manager.faceManager);
        // An unknown category is reported below error level, since the screen can go on without a
        // filter.
        Assert.DoesNotContain(unknown.Log.Lines, l => l.StartsWith("ERROR"));

        var missing = new Layout(1, 4, 99, 7);
        Assert.Contains(missing.Log.Lines, l => l.Contains("names filter 99"));
        // The unknown number 99 is left out and the list closes up, so position 1 is filter 7.
        // Carousel positions therefore follow the filters found, not the numbers written in the
        // category.
        Assert.Equal(new[] { 4, 7 }, missing.Manager.completeFilterCat.Select(f => f.index));
        missing.Carousel.SnapTo(1, animate: false);
        Assert.Equal("Template 7", missing.Manager.faceManager!.facePrefab!.name);
    }
}

/*
 * Checks that the gallery picker stays responsive and honest when folders and thumbnails are slow,
 * fail or arrive too late. Fake browsers take the place of the disk: one blocks, one reports a
 * problem, one holds its thumbnails until told to release them. A test opens the picker with one
 * of them, then alternates short sleeps with frames, because worker results need real time to come
 * in and a frame to be shown. What the user sees is read from the picker's message, listing and
 * thumbnail objects.
 */
using FrostMasks.App.screens;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.Tests.Face;

public sealed class GalleryPickerTests
{
    /// <summary>A folder on a disk that answers only when the test lets it.</summary>
    private sealed class SlowBrowser : IGalleryBrowser
    {
        /// <summary>
        /// Once set it stays set, so later listings go straight through.
        /// </summary>
        public readonly ManualResetEventSlim answer = new(false);
        public string RootFolder => "/pictures";

        public GalleryListing List(string folder)
        {
            // Blocks the calling thread. The 60 s cap frees the worker even if a test fails before
            // it sets `answer`; the listing is then returned as usual.
            answer.Wait(TimeSpan.FromSeconds(60));
            return new GalleryListing(folder, null,
                [new GalleryEntry(folder + "/a.jpg", "a.jpg", GalleryEntryKind.Image, DateTime.UtcNow, 10)], null);
        }

        public Task<RgbaImage?> GetThumbnailAsync(string imagePath, int maxSize = 256, CancellationToken cancellationToken = default) =>
            Task.FromResult<RgbaImage?>(null);
    }

    [Fact]
    public void A_slow_folder_never_holds_the_frame_and_its_listing_fills_in_when_it_comes()
    {
        var w = new FaceTestWorld();
        var browser = new SlowBrowser();
        var opened = System.Diagnostics.Stopwatch.StartNew();
        var picker = GalleryPickerScreen.Open(w.e, browser, "Pick", _ => { });
        w.Frames(3);
        // The folder could block for 60 s, so finishing within 5 s is only possible if the listing
        // runs off the frame's thread.
        Assert.True(opened.Elapsed < TimeSpan.FromSeconds(5), $"opening took {opened.Elapsed}");
        Assert.True(picker.isListing);
        Assert.True(picker.message!.gameObject.activeSelf);
        Assert.Equal("Opening the folder…", picker.message.text);

        browser.answer.Set();
        // Up to 1000 rounds of at least 5 ms each; if the listing still hasn't come, the loop just
        // ends and the next check fails.
        for (int i = 0; i < 1000 && picker.isListing; i++) { Thread.Sleep(5); w.Frames(); }
        Assert.False(picker.isListing);
        Assert.Equal("a.jpg", Assert.Single(picker.listing!.Entries).Name);
        Assert.False(picker.message.gameObject.activeSelf);
    }

    [Fact]
    public void A_folder_that_never_answers_turns_into_an_error_after_the_time_limit()
    {
        var w = new FaceTestWorld();
        var browser = new SlowBrowser();
        var picker = GalleryPickerScreen.Open(w.e, browser, "Pick", _ => { });
        // Set after `Open` has started the listing, so the picker has to read the limit while it
        // waits, not when it opens.
        picker.listingTimeoutSeconds = 0.2;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (picker.isListing && waited.Elapsed < TimeSpan.FromSeconds(30)) { Thread.Sleep(10); w.Frames(); }
        // Lets the stuck worker finish with a good listing of one picture, which arrives after the
        // picker has already given up.
        browser.answer.Set();

        Assert.False(picker.isListing);
        Assert.False(picker.listing!.Success);
        Assert.Contains("took longer than", picker.message!.text);
        Assert.True(w.Logged("GalleryPicker: cannot read /pictures"));
        // The late answer from the stuck worker does not replace the error.
        Thread.Sleep(50);
        w.Frames(3);
        Assert.False(picker.listing.Success);
    }

    /// <summary>A folder that fails the way a real one does: the system's English words in <c>Error</c>.</summary>
    private sealed class FailingBrowser(GalleryProblem problem) : IGalleryBrowser
    {
        public string RootFolder => "/home/ana/Pictures";

        /// <summary>
        /// `Problem` and `Error` travel separately: the first selects the sentence shown to the
        /// user, the second is raw detail for the log.
        /// </summary>
        public GalleryListing List(string folder) =>
            new(folder, null, [], $"the folder {folder} cannot be opened: Permission denied") { Problem = problem };

        public Task<RgbaImage?> GetThumbnailAsync(string imagePath, int maxSize = 256, CancellationToken cancellationToken = default) =>
            Task.FromResult<RgbaImage?>(null);
    }

    /// <summary>
    /// The message has two lines: a general sentence that the folder can't be opened, then the
    /// reason that belongs to the problem. The four rows pair a different language with a different
    /// problem, so they don't cover the full table of combinations.
    /// </summary>
    [Theory]
    [InlineData(FrostMasks.Engine.Device.SystemLanguage.Spanish, GalleryProblem.NoPermission, "No se puede abrir esta carpeta.\nNo tienes permiso para abrir la carpeta.")]
    [InlineData(FrostMasks.Engine.Device.SystemLanguage.Japanese, GalleryProblem.Missing, "このフォルダーは開けません。\nフォルダーが存在しないか、アクセスできません。")]
    [InlineData(FrostMasks.Engine.Device.SystemLanguage.German, GalleryProblem.NotAFolder, "Dieser Ordner kann nicht geöffnet werden.\nDas ist eine Datei, kein Ordner.")]
    [InlineData(FrostMasks.Engine.Device.SystemLanguage.English, GalleryProblem.ReadError, "This folder cannot be opened.\nThe disk reported an error while reading the folder.")]
    public void A_folder_that_cannot_be_read_is_explained_in_the_users_language_and_the_detail_goes_to_the_log(
        FrostMasks.Engine.Device.SystemLanguage language, GalleryProblem problem, string shown)
    {
        var w = new FaceTestWorld();
        ((FrostMasks.Engine.Device.DeviceFacts)w.e.Device).Language = language;
        var picker = GalleryPickerScreen.Open(w.e, new FailingBrowser(problem), "Pick", _ => { });
        w.FramesUntil(() => !picker.isListing);

        Assert.Equal(shown, picker.message!.text);
        Assert.True(w.Logged("GalleryPicker: cannot read /home/ana/Pictures: the folder /home/ana/Pictures cannot be opened: Permission denied"));
    }

    /// <summary>Two folders of one picture each; thumbnails come when the test releases them.</summary>
    private sealed class HeldThumbnails : IGalleryBrowser
    {
        /// <summary>
        /// Keyed by picture path; a second request for the same path replaces the first source.
        /// Guarded by a lock on itself, since requests and releases may come from different
        /// threads.
        /// </summary>
        public readonly Dictionary<string, TaskCompletionSource<RgbaImage?>> pending = new();
        public string RootFolder => "/pictures";

        public GalleryListing List(string folder) =>
            new(folder, null, [new GalleryEntry(folder + "/a.jpg", "a.jpg", GalleryEntryKind.Image, DateTime.UtcNow, 10)], null);

        public Task<RgbaImage?> GetThumbnailAsync(string imagePath, int maxSize = 256, CancellationToken cancellationToken = default)
        {
            // With `RunContinuationsAsynchronously`, code waiting for the thumbnail doesn't run
            // inside `SetResult`, so `Release` can't be held up by it.
            lock (pending) return (pending[imagePath] = new TaskCompletionSource<RgbaImage?>(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
        }

        /// <summary>
        /// The path must have been requested already, or the lookup throws. On return the result is
        /// set but not yet shown, so the caller still has to run frames.
        /// </summary>
        public void Release(string imagePath, int width, int height)
        {
            TaskCompletionSource<RgbaImage?> t;
            lock (pending) t = pending[imagePath];
            // Answered from a worker thread, as the real decoder does.
            Task.Run(() => t.SetResult(new RgbaImage(new byte[width * height * 4], width, height))).Wait();
        }
    }

    /// <summary>
    /// Null while no live thumbnail exists. `SingleOrDefault` throws if there are two, so one left
    /// over from an earlier folder would fail the test unless it is marked destroyed.
    /// </summary>
    private static Engine.UI.RawImage? Thumbnail(FaceTestWorld w) =>
        w.e.AllObjects.Where(o => o.name == "Thumbnail" && !o.isDestroyed).Select(o => o.GetComponent<Engine.UI.RawImage>()).SingleOrDefault();

    /// <summary>
    /// Gives up silently after 30 s, unlike the method of the same name in `FaceTestWorld`; the
    /// checks that follow must catch a condition that was never met.
    /// </summary>
    private static void FramesUntil(FaceTestWorld w, Func<bool> done)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && waited.Elapsed < TimeSpan.FromSeconds(30)) { Thread.Sleep(5); w.Frames(); }
    }

    [Fact]
    public void A_thumbnail_shows_when_it_arrives_and_one_for_a_folder_left_behind_is_dropped()
    {
        var w = new FaceTestWorld();
        var browser = new HeldThumbnails();
        var picker = GalleryPickerScreen.Open(w.e, browser, "Pick", _ => { });
        FramesUntil(w, () => !picker.isListing && Thumbnail(w) != null);
        var first = Thumbnail(w)!;

        picker.Navigate("/pictures/other");
        // Waits for a thumbnail object other than the first, so the test can't go on with the one
        // of the folder just left.
        FramesUntil(w, () => !picker.isListing && Thumbnail(w) != first && Thumbnail(w) != null);
        var second = Thumbnail(w)!;
        // The old folder's picture arrives only now. Three frames give it the chance to land on
        // the new thumbnail, which must stay empty.
        browser.Release("/pictures/a.jpg", 8, 4);
        w.Frames(3);
        Assert.Null(second.texture);

        browser.Release("/pictures/other/a.jpg", 6, 3);
        FramesUntil(w, () => second.texture != null);
        // The two pictures differ in width, 8 and 6, so the 6 proves that the texture came from
        // the current folder.
        Assert.Equal(6, Assert.IsType<Engine.Texture2D>(second.texture).width);
        Assert.Equal(Engine.Color.white, second.color);
    }
}

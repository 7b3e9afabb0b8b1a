/*
 * Drives the camera object of a recording stage with a small video file and reads the outcome from
 * the recorded share requests, the toast, the pop-up, the count of interstitial requests and the
 * stored preferences. StageWithVideo does the wiring: it registers the services, waits for
 * analytics to be ready and then points `ruta` at the video. The tests call Compartir or Guardar
 * and run frames until the sheet closes or the pop-up opens. MyAnalytic.instance is static, so it
 * is cleared before a stage is built and again on disposal.
 */
using FrostMasks.App.analytics;
using FrostMasks.App.Tests.Analytics;
using FrostMasks.App.stage.recording;
using FrostMasks.Platform.Analytics;
using FrostMasks.Platform.Ports;
using FrostMasks.Platform.Sharing;
using FrostMasks.Tests.Fixtures;

namespace FrostMasks.App.Tests.Recording;

/// <summary>
/// Saving and sharing the finished video from the result panel: the share events, the rating nudge, the
/// gallery copy and its pop-up, the share sheet and the interstitial after it. The analytics sender is a
/// single instance, so these run with its other tests, one at a time.
/// </summary>
[Collection(AnalyticsCollection.Name)]
public class ResultPanelTests : IDisposable
{
    private readonly TempFolder tmp = new();
    private readonly InMemoryAnalyticsSdk analytics = new();

    /// <summary>
    /// xUnit makes a new object of this class for each test case and disposes it afterwards, so
    /// neither the static instance nor the files carry over to the next case.
    /// </summary>
    public void Dispose()
    {
        MyAnalytic.instance = null;
        tmp.Dispose();
    }

    /// <summary>
    /// The caller keeps the sheet it passes in, to read Requests or to set FailWith, and must
    /// dispose the returned stage. `videosRoot` need not exist, and one test passes a plain file to
    /// make saving fail.
    /// </summary>
    private RecordingStage StageWithVideo(out string video, RecordedShareSheet sheet, string videosRoot)
    {
        video = tmp.File("FrostMasks_20261224_101010.mp4");
        File.WriteAllBytes(video, new byte[] { 1, 2, 3, 4, 5 });
        MyAnalytic.instance = null;
        var stage = new RecordingStage(services: e =>
        {
            e.Services.Register<IShareSheet>(sheet);
            e.Services.Register<IGallerySaver>(new FolderGallerySaver(videosRoot));
            e.Services.Register(new AppConfig { albumName = "Frost Masks" });
            e.Services.Register<IAnalyticsSdk>(analytics);
            e.CreateObject("MyAnalytic").AddComponent<MyAnalytic>();
        }, prefs: p => p.SetInt("baile", 7));
        // The test gives the SDK's readiness answer itself, then waits until the component has
        // taken it in. Without both waits a test could press share while analytics is still
        // starting, and its event count would depend on timing.
        analytics.AnswerReadiness(DependencyStatus.Available).Wait();
        MyAnalytic.instance!.Readiness.Wait();
        stage.Cam.ruta = video;
        return stage;
    }

    [Fact]
    public void Sharing_then_saving_counts_twice_sends_two_share_events_and_asks_for_the_interstitial_after_each_close()
    {
        var sheet = new RecordedShareSheet();
        var videos = tmp.File("Videos");
        using var stage = StageWithVideo(out var video, sheet, videos);
        var cam = stage.Cam;

        cam.Compartir();
        Assert.True(cam.shareSheet!.gameObject.activeSelf);
        Assert.False(stage.RateUs.activeSelf); // first count
        // Opening the sheet asks for no interstitial; the request comes once the sheet has closed,
        // which is why the count is 1 a few lines down.
        Assert.Equal(0, stage.Count("interstitial 2 requested"));
        cam.shareSheet.Choose(ShareTarget.CopyToClipboard);
        Assert.True(stage.RunUntil(() => !cam.shareSheet.gameObject.activeSelf, 5));
        Assert.Equal(new[] { (video, ShareTarget.CopyToClipboard) }, sheet.Requests);
        Assert.Equal(1, stage.Count("interstitial 2 requested"));
        Assert.Equal("Done", stage.Toast);

        cam.Guardar();
        // Second count: the rating dialog waits while the saved pop-up is to come and is up — one modal at a time.
        Assert.True(stage.RunUntil(() => cam.PopUp!.activeSelf, 5));
        Assert.False(stage.RateUs.activeSelf);
        // The copy lands in root/albumName/file name, with the album name taken from the AppConfig
        // registered in StageWithVideo. The pop-up text names the same album.
        var saved = Path.Combine(videos, "Frost Masks", Path.GetFileName(video));
        Assert.Equal(File.ReadAllBytes(video), File.ReadAllBytes(saved));
        Assert.Equal("Video saved to Videos/Frost Masks", cam.popUpText!.text);
        // Still 1 while the pop-up is up: the save asks for its interstitial when InterShare
        // closes the pop-up, not when the file is written.
        Assert.Equal(1, stage.Count("interstitial 2 requested"));
        cam.InterShare();
        Assert.False(cam.PopUp!.activeSelf);
        Assert.Equal(2, stage.Count("interstitial 2 requested"));
        Assert.True(stage.RunUntil(() => stage.RateUs.activeSelf, 2));
        // The 07 is the 7 stored under "baile" in StageWithVideo, written with two digits. One
        // event comes from Compartir and the other from Guardar.
        Assert.Equal(new[] { "Scene_Share_07_v1_0_2", "Scene_Share_07_v1_0_2" }, analytics.EventNames);
        // The default passed is 0, so 4 can only be a stored value: showing the rating dialog at
        // the second count moved the number up.
        Assert.Equal(4, stage.Prefs.GetInt(RatingNudge.NumToAskKey, 0));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_or_cancelled_share_still_closes_the_sheet_and_asks_for_the_interstitial(bool cancel)
    {
        // FailWith is set in both cases but matters only when a target is chosen, as a cancelled
        // sheet sends no request.
        var sheet = new RecordedShareSheet { FailWith = "xdg-email is not installed" };
        using var stage = StageWithVideo(out _, sheet, tmp.File("Videos"));
        var cam = stage.Cam;
        cam.Compartir();
        if (cancel) cam.shareSheet!.Cancel();
        else cam.shareSheet!.Choose(ShareTarget.Email);
        Assert.True(stage.RunUntil(() => !cam.shareSheet.gameObject.activeSelf, 5));
        Assert.Equal(1, stage.Count("interstitial 2 requested"));
        // A request that fails is still recorded, so a failure leaves one entry and a cancel
        // leaves none.
        Assert.Equal(cancel ? 0 : 1, sheet.Requests.Count);
        if (!cancel) Assert.Equal("Could not share: xdg-email is not installed", stage.Toast);
    }

    [Fact]
    public void A_save_that_fails_says_so_in_the_pop_up()
    {
        // A file stands at the path of the videos folder, so no album folder can be made beneath
        // it and the copy has to fail.
        var blocked = tmp.File("NotAFolder");
        File.WriteAllText(blocked, "a file where the videos folder should be");
        using var stage = StageWithVideo(out _, new RecordedShareSheet(), blocked);
        stage.Cam.Guardar();
        Assert.True(stage.RunUntil(() => stage.Cam.PopUp!.activeSelf, 5));
        Assert.False(stage.Cam.lastSave!.Succeeded);
        Assert.StartsWith("The video could not be saved: ", stage.Cam.popUpText!.text);
        // Closing the pop-up asks for the interstitial after a failed save just as after a good
        // one.
        stage.Cam.InterShare();
        Assert.Equal(1, stage.Count("interstitial 2 requested"));
    }

    [Fact]
    public void Without_a_finished_video_nothing_is_counted_shared_or_saved()
    {
        var sheet = new RecordedShareSheet();
        using var stage = StageWithVideo(out var video, sheet, tmp.File("Videos"));
        // The path in `ruta` stays set and only the file goes, so this covers a path that leads
        // nowhere rather than an empty one.
        File.Delete(video);
        stage.Cam.Compartir();
        stage.Cam.Guardar();
        stage.Cam.Preview();
        stage.Frame();
        Assert.Empty(analytics.EventNames);
        Assert.Equal(0, stage.Prefs.GetInt(RatingNudge.NumTimesSharedKey, 0));
        Assert.False(stage.Cam.shareSheet!.gameObject.activeSelf);
        Assert.False(stage.Cam.PopUp!.activeSelf);
        Assert.Equal("There is no video yet", stage.Toast);
    }


    /// <summary>
    /// Ignores each callback: the test needs a listener to present the ad but looks only at the
    /// drawing order.
    /// </summary>
    private sealed class QuietListener : FrostMasks.Platform.Ports.IFullScreenAdListener
    {
        public void OnShown() { }
        public void OnClicked() { }
        public void OnClosed(FrostMasks.Platform.Ports.FullScreenAdEnd end) { }
        public void OnFailedToShow(string reason) { }
    }

    [Fact]
    public void The_interstitial_after_a_share_never_hides_what_the_share_did()
    {
        var sheet = new RecordedShareSheet();
        using var stage = StageWithVideo(out _, sheet, tmp.File("Videos"));
        var cam = stage.Cam;
        cam.Compartir();
        cam.shareSheet!.Choose(ShareTarget.CopyToClipboard);
        Assert.True(stage.RunUntil(() => !cam.shareSheet.gameObject.activeSelf, 5));
        // The interstitial asked for after the sheet, drawn by the in-window ad overlay.
        var presenter = new FrostMasks.App.ads.presentation.InWindowAdOverlayPresenter(stage.Engine);
        presenter.PresentFullScreen(new FrostMasks.Platform.Ports.FullScreenAdPresentation("ad1", FrostMasks.Platform.Ports.FullScreenAdKind.Interstitial,
            "Google Admob", "Snow Globes", "A festive test ad", 5, true, ""), new QuietListener());
        // The condition is never true, so this just runs frames up to the limit, with the ad up
        // and the toast still showing. The false it returns is of no interest.
        stage.RunUntil(() => false, 0.2);
        Assert.Equal("Done", stage.Toast);
        var canvases = stage.Engine.ActiveCanvases().Select(c => c.gameObject.name).ToList();
        var toastCanvas = stage.Engine.AllObjects.First(o => o.name == "AvisoGrabacion").GetComponentInParent<FrostMasks.Engine.UI.Canvas>()!.gameObject.name;
        // A later place in the list means drawn later, and so on top. If the toast's canvas were
        // not active, IndexOf would give -1, which can't be greater, and the check would fail with
        // the list in its message.
        Assert.True(canvases.IndexOf(toastCanvas) > canvases.IndexOf("AdOverlay"), "drawn in order: " + string.Join(", ", canvases));
    }
}

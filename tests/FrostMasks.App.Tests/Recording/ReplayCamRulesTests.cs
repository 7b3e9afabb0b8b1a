using FrostMasks.App.stage.recording;
using FrostMasks.Engine.Prefs;
using FrostMasks.Platform.Player;
using FrostMasks.Platform.Ports;
using FrostMasks.Platform.Sharing;
using FrostMasks.Tests.Fixtures;
using FrostMasks.Tests.Fixtures.Media;

namespace FrostMasks.App.Tests.Recording;

/// <summary>The frame size, the rating nudge, and what saving, sharing and watching do with the finished file.</summary>
public class ReplayCamRulesTests : IDisposable
{
    private readonly TempFolder tmp = new();

    public void Dispose() => tmp.Dispose();

    [Theory]
    [InlineData(1080, 2340, 0, 540, 540, 1170)]
    [InlineData(1080, 2340, 0, 720, 540, 1170)]
    [InlineData(1080, 2340, 0, 480, 480, 1040)]
    [InlineData(1920, 1080, 1, 540, 960, 540)]
    [InlineData(1920, 1080, 1, 720, 960, 540)]
    [InlineData(1920, 1080, 1, 480, 852, 480)]   // 853 rounded down to even
    [InlineData(1082, 2400, 0, 720, 540, 1200)]  // 541 rounded down to even
    [InlineData(540, 960, 0, -1, 270, 480)]      // nothing stored: the 360 default leaves the half size
    [InlineData(1080, 1920, 1, 540, 302, 540)]   // "Landscape" is the stored flag, not the window's shape: the height is capped
    [InlineData(1, 1, 0, 540, 0, 0)]             // too small to record; the recorder refuses it with a message
    public void The_video_is_half_the_screen_with_the_shorter_side_capped_and_even(int sw, int sh, int landscape, int quality, int w, int h)
    {
        Assert.Equal((w, h), VideoSize.Compute(sw, sh, quality < 0 ? VideoSize.DefaultQuality : quality, landscape == 1));
        using var stage = new RecordingStage(sw, sh, prefs: p =>
        {
            p.SetInt(VideoSize.LandscapeKey, landscape);
            if (quality >= 0) p.SetInt(VideoSize.QualityKey, quality);
        });
        Assert.Equal((w, h), (stage.Cam.videoWidth, stage.Cam.videoHeight));
    }

    [Fact]
    public void The_rating_dialog_comes_on_the_2nd_count_then_after_4_6_and_2_more()
    {
        var prefs = new MemoryPreferenceStore();
        var shownAt = Enumerable.Range(1, 26).Where(_ => RatingNudge.Count(prefs)).ToArray();
        Assert.Equal(new[] { 2, 6, 12, 14, 18, 24, 26 }, shownAt);
    }

    [Fact]
    public void Once_rated_every_save_and_share_only_counts()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(RatingNudge.IsRatedKey, 1);
        Assert.DoesNotContain(true, Enumerable.Range(0, 10).Select(_ => RatingNudge.Count(prefs)));
        Assert.Equal(10, prefs.GetInt(RatingNudge.NumTimesSharedKey, 0));
        Assert.Equal(2, prefs.GetInt(RatingNudge.NumToAskKey, 2));
    }

    [Fact]
    public void A_dialog_shown_at_six_starts_the_cycle_again_at_two()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(RatingNudge.NumToAskKey, 6);
        prefs.SetInt(RatingNudge.NumTimesSharedKey, 5);
        Assert.True(RatingNudge.Count(prefs));
        Assert.Equal((2, 0), (prefs.GetInt(RatingNudge.NumToAskKey, 0), prefs.GetInt(RatingNudge.NumTimesSharedKey, -1)));
    }

    private RecordingStage StageWithVideo(out string video, RecordedShareSheet sheet, string videosRoot, List<int> shares)
    {
        video = tmp.File("FrostMasks_20261224_101010.mp4");
        File.WriteAllBytes(video, new byte[] { 1, 2, 3, 4, 5 });
        var stage = new RecordingStage(services: e =>
        {
            e.Services.Register<IShareSheet>(sheet);
            e.Services.Register<IGallerySaver>(new FolderGallerySaver(videosRoot));
            e.Services.Register(new AppConfig { albumName = "Frost Masks" });
        }, prefs: p => p.SetInt("baile", 7));
        stage.Cam.ruta = video;
        stage.Cam.reportShare = shares.Add;
        return stage;
    }

    [Fact]
    public void Sharing_then_saving_counts_twice_reports_two_shares_and_shows_the_interstitial_after_each_close()
    {
        var sheet = new RecordedShareSheet();
        var shares = new List<int>();
        var videos = tmp.File("Videos");
        using var stage = StageWithVideo(out var video, sheet, videos, shares);
        var cam = stage.Cam;

        cam.Compartir();
        Assert.True(cam.shareSheet!.gameObject.activeSelf);
        Assert.False(stage.RateUs.activeSelf); // first count
        Assert.Equal(0, stage.Count("interstitial 2 requested"));
        cam.shareSheet.Choose(ShareTarget.CopyToClipboard);
        Assert.True(stage.RunUntil(() => !cam.shareSheet.gameObject.activeSelf, 5));
        Assert.Equal(new[] { (video, ShareTarget.CopyToClipboard) }, sheet.Requests);
        Assert.Equal(1, stage.Count("interstitial 2 requested"));
        Assert.Equal("Done", stage.Toast);

        cam.Guardar();
        Assert.True(stage.RateUs.activeSelf); // second count
        Assert.True(stage.RunUntil(() => cam.PopUp!.activeSelf, 5));
        var saved = Path.Combine(videos, "Frost Masks", Path.GetFileName(video));
        Assert.Equal(File.ReadAllBytes(video), File.ReadAllBytes(saved));
        Assert.Equal("Video saved to Videos/Frost Masks", cam.popUpText!.text);
        Assert.Equal(1, stage.Count("interstitial 2 requested"));
        cam.InterShare();
        Assert.False(cam.PopUp!.activeSelf);
        Assert.Equal(2, stage.Count("interstitial 2 requested"));
        Assert.Equal(new[] { 7, 7 }, shares);
        Assert.Equal(4, stage.Prefs.GetInt(RatingNudge.NumToAskKey, 0));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_or_cancelled_share_still_closes_the_sheet_and_asks_for_the_interstitial(bool cancel)
    {
        var sheet = new RecordedShareSheet { FailWith = "xdg-email is not installed" };
        using var stage = StageWithVideo(out _, sheet, tmp.File("Videos"), new List<int>());
        var cam = stage.Cam;
        cam.Compartir();
        if (cancel) cam.shareSheet!.Cancel();
        else cam.shareSheet!.Choose(ShareTarget.Email);
        Assert.True(stage.RunUntil(() => !cam.shareSheet.gameObject.activeSelf, 5));
        Assert.Equal(1, stage.Count("interstitial 2 requested"));
        Assert.Equal(cancel ? 0 : 1, sheet.Requests.Count);
        if (!cancel) Assert.Equal("Could not share: xdg-email is not installed", stage.Toast);
    }

    [Fact]
    public void A_save_that_fails_says_so_in_the_pop_up()
    {
        var blocked = tmp.File("NotAFolder");
        File.WriteAllText(blocked, "a file where the videos folder should be");
        using var stage = StageWithVideo(out _, new RecordedShareSheet(), blocked, new List<int>());
        stage.Cam.Guardar();
        Assert.True(stage.RunUntil(() => stage.Cam.PopUp!.activeSelf, 5));
        Assert.False(stage.Cam.lastSave!.Succeeded);
        Assert.StartsWith("The video could not be saved: ", stage.Cam.popUpText!.text);
        stage.Cam.InterShare();
        Assert.Equal(1, stage.Count("interstitial 2 requested"));
    }

    [Fact]
    public void Without_a_finished_video_nothing_is_counted_shared_or_saved()
    {
        var sheet = new RecordedShareSheet();
        var shares = new List<int>();
        using var stage = StageWithVideo(out var video, sheet, tmp.File("Videos"), shares);
        File.Delete(video);
        stage.Cam.Compartir();
        stage.Cam.Guardar();
        stage.Cam.Preview();
        stage.Frame();
        Assert.Empty(shares);
        Assert.Equal(0, stage.Prefs.GetInt(RatingNudge.NumTimesSharedKey, 0));
        Assert.False(stage.Cam.shareSheet!.gameObject.activeSelf);
        Assert.False(stage.Cam.PopUp!.activeSelf);
        Assert.Equal("There is no video yet", stage.Toast);
    }

    [Fact]
    public void Watching_plays_the_file_full_screen_with_pause_seek_and_close()
    {
        var clip = MediaProbe.MakeClip(tmp.File("clip.mp4"), 3, 320, 240);
        var player = new FfmpegMoviePlayer(useSpeaker: false);
        using var stage = new RecordingStage(services: e => e.Services.Register<IMoviePlayer>(player));
        var cam = stage.Cam;
        cam.ruta = clip;
        cam.Preview();
        Assert.True(stage.Log.Contains("Saved recording to: " + clip));
        var overlay = cam.moviePlayer!;
        Assert.True(overlay.gameObject.activeSelf);
        Assert.True(stage.RunUntil(() => overlay.framesShown >= 10, 10), $"{overlay.framesShown} pictures shown");
        var picture = Assert.IsType<FrostMasks.Engine.Texture2D>(overlay.picture!.texture);
        Assert.Equal((320, 240), (picture.width, picture.height));
        Assert.Equal(320f / 240f, overlay.pictureFit!.aspectRatio, 3);
        Assert.Equal("Pause", overlay.playLabel!.text);

        overlay.TogglePlay();
        Assert.False(player.IsPlaying);
        Assert.Equal("Play", overlay.playLabel.text);
        overlay.SeekTo(0.5f);
        stage.Run(0.3);
        Assert.Equal(1.5, player.Position.TotalSeconds, 0.2);
        Assert.Equal("0:01 / 0:03", overlay.timeLabel!.text);
        overlay.TogglePlay();
        Assert.True(stage.RunUntil(() => player.Position.TotalSeconds > 2.0, 5));

        overlay.Close();
        Assert.False(overlay.gameObject.activeSelf);
        Assert.False(player.IsOpen);
    }

    [Fact]
    public void A_file_the_player_cannot_open_is_a_message_not_a_blank_screen()
    {
        var broken = tmp.File("broken.mp4");
        File.WriteAllText(broken, "not a video");
        using var stage = new RecordingStage(services: e => e.Services.Register<IMoviePlayer>(new FfmpegMoviePlayer(useSpeaker: false)));
        stage.Cam.ruta = broken;
        stage.Cam.Preview();
        stage.Frame();
        Assert.False(stage.Cam.moviePlayer!.gameObject.activeSelf);
        Assert.StartsWith("The video cannot be played: ", stage.Toast);
    }
}

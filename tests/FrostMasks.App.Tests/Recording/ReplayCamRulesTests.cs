/*
 * Checks the rule for the video's size, the counter behind the rating dialog, and the playing of a
 * finished file in the overlay. The size rule and the counter are called directly, with plain
 * numbers or a MemoryPreferenceStore; the counter's state lives in preference keys, so a test can
 * begin in the middle of a cycle by writing them. The remaining checks go through a
 * RecordingStage, which gets its preferences or movie player in its constructor. For playback,
 * ruta must name the file before Preview is called.
 */
using FrostMasks.App.stage.recording;
using FrostMasks.Engine.Prefs;
using FrostMasks.Platform.Player;
using FrostMasks.Platform.Ports;
using FrostMasks.Tests.Fixtures;
using FrostMasks.Tests.Fixtures.Media;

namespace FrostMasks.App.Tests.Recording;

/// <summary>The frame size, the rating nudge, and watching the finished file.</summary>
public class ReplayCamRulesTests : IDisposable
{
    private readonly TempFolder tmp = new();

    public void Dispose() => tmp.Dispose();

    /// <summary>
    /// Worked example: 1920 x 1080 halves to 960 x 540; a quality of 480 caps the height, the width
    /// becomes 960 * 480 / 540 = 853, and evenness makes it 852. A quality above the halved side
    /// changes nothing, as 720 shows.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 0, 540, 540, 1170)]
    [InlineData(1080, 2340, 0, 720, 540, 1170)]
    [InlineData(1080, 2340, 0, 480, 480, 1040)]
    [InlineData(1920, 1080, 1, 540, 960, 540)]
    [InlineData(1920, 1080, 1, 720, 960, 540)]
    [InlineData(1920, 1080, 1, 480, 852, 480)]   // 853 rounded down to even
    [InlineData(1082, 2400, 0, 720, 540, 1200)]  // 541 rounded down to even
    [InlineData(1080, 1920, 0, 360, 360, 640)]
    [InlineData(1, 1, 0, 540, 0, 0)]             // too small to record; the recorder refuses it with a message
    public void The_video_is_half_the_screen_with_the_shorter_side_capped_and_even(int sw, int sh, int landscape, int quality, int w, int h)
    {
        Assert.Equal((w, h), VideoSize.Compute(sw, sh, quality, landscape == 1));
    }

    // The rule is applied to the 1080 x 1920 design screen (turned like the window), never to the window itself.
    [Theory]
    [InlineData(540, 960, 0, 540, 540, 960)]     // the default window records in full size
    [InlineData(540, 960, 0, 720, 540, 960)]     // 540 < 720: not scaled
    [InlineData(540, 960, 0, 480, 480, 852)]
    [InlineData(540, 960, 0, -1, 360, 640)]      // nothing stored: the 360 default
    [InlineData(270, 480, 0, 720, 540, 960)]     // the smallest window: the same video
    [InlineData(1080, 1920, 0, 540, 540, 960)]
    [InlineData(1280, 720, 1, 540, 960, 540)]    // a landscape window: the design screen turned
    [InlineData(1280, 720, 1, 480, 852, 480)]
    [InlineData(1080, 1920, 1, 540, 302, 540)]   // "Landscape" is the stored flag, not the window's shape: the height is capped
    public void The_stage_records_at_the_design_screen_size_whatever_the_window(int windowW, int windowH, int landscape, int quality, int w, int h)
    {
        // A negative quality means nothing is stored: the rule is given the default here, while
        // the stage below gets no key and must arrive at the same size. In the last row 540 x 960
        // has its height capped to 540, so the width is 303.75, cut to the even 302.
        Assert.Equal((w, h), VideoSize.ForWindow(windowW, windowH, quality < 0 ? VideoSize.DefaultQuality : quality, landscape == 1));
        using var stage = new RecordingStage(windowW, windowH, prefs: p =>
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
        // Count changes the stored state, so ToArray matters: it runs each of the 26 calls once
        // and in order. The gaps 2, 4, 6 add up to 12, which gives two whole cycles and the first
        // step of a third.
        var shownAt = Enumerable.Range(1, 26).Where(_ => RatingNudge.Count(prefs)).ToArray();
        Assert.Equal(new[] { 2, 6, 12, 14, 18, 24, 26 }, shownAt);
    }

    [Fact]
    public void Once_rated_every_save_and_share_only_counts()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(RatingNudge.IsRatedKey, 1);
        Assert.DoesNotContain(true, Enumerable.Range(0, 10).Select(_ => RatingNudge.Count(prefs)));
        // Ten calls leave ten: once rated, the counter is not set back and the threshold stays at
        // 2.
        Assert.Equal(10, prefs.GetInt(RatingNudge.NumTimesSharedKey, 0));
        Assert.Equal(2, prefs.GetInt(RatingNudge.NumToAskKey, 2));
    }

    [Fact]
    public void A_dialog_shown_at_six_starts_the_cycle_again_at_two()
    {
        var prefs = new MemoryPreferenceStore();
        // One count short of the longest gap: the next call makes it 6, shows the dialog, and sets
        // the threshold to 2 and the counter to 0.
        prefs.SetInt(RatingNudge.NumToAskKey, 6);
        prefs.SetInt(RatingNudge.NumTimesSharedKey, 5);
        Assert.True(RatingNudge.Count(prefs));
        // The fallbacks 0 and -1 differ from the expected values, so a missing key fails the test.
        Assert.Equal((2, 0), (prefs.GetInt(RatingNudge.NumToAskKey, 0), prefs.GetInt(RatingNudge.NumTimesSharedKey, -1)));
    }

    [Fact]
    public void Watching_plays_the_file_full_screen_with_pause_seek_and_close()
    {
        var clip = MediaProbe.MakeClip(tmp.File("clip.mp4"), 3, 320, 240);
        var player = new FfmpegMoviePlayer(useSpeaker: false);
        using var stage = new RecordingStage(services: e => e.Services.Register<IMoviePlayer>(player));
        var cam = stage.Cam;
        // Stands in for a recording just made; Preview plays whatever file ruta names.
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
        // The argument is a fraction of the length: 0.5 of 3 s is 1.5 s, which the label shows in
        // whole seconds as 0:01. The player is paused, so the position must still be there after
        // 0.3 s of frames.
        overlay.SeekTo(0.5f);
        stage.Run(0.3);
        Assert.Equal(1.5, player.Position.TotalSeconds, 0.2);
        Assert.Equal("0:01 / 0:03", overlay.timeLabel!.text);
        overlay.TogglePlay();
        // Passing 2.0 s shows that playing went on from the new position, with a second of the
        // clip to spare.
        Assert.True(stage.RunUntil(() => player.Position.TotalSeconds > 2.0, 5));

        // Closing must release the player as well as hide the overlay.
        overlay.Close();
        Assert.False(overlay.gameObject.activeSelf);
        Assert.False(player.IsOpen);
    }

    [Fact]
    public void A_file_the_player_cannot_open_is_a_message_not_a_blank_screen()
    {
        var broken = tmp.File("broken.mp4");
        // The file exists but holds plain text, so it is the opening that fails, not the search
        // for the file.
        File.WriteAllText(broken, "not a video");
        using var stage = new RecordingStage(services: e => e.Services.Register<IMoviePlayer>(new FfmpegMoviePlayer(useSpeaker: false)));
        stage.Cam.ruta = broken;
        stage.Cam.Preview();
        stage.Frame();
        Assert.False(stage.Cam.moviePlayer!.gameObject.activeSelf);
        Assert.StartsWith("The video cannot be played: ", stage.Toast);
    }
}

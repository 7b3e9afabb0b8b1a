/*
 * Measures how a toast fades in, holds and fades out by stepping the engine and sampling the
 * label's opacity after each frame. showToast sets the text and a first opacity at once, and later
 * frames do the rest until the label is disabled. RunToEnd does the sampling, so a test calls
 * showToast first and then reads the remaining time from it.
 */
using FrostMasks.App.shell;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.Tests.Shell;

public sealed class ToastMessageTests
{
    /// <summary>
    /// A power of two, so adding up frame times gives exact seconds.
    /// </summary>
    private const double Dt = 1.0 / 32;
    private readonly ShellFixture f = new();
    private readonly Text label;
    private readonly toastMessage toast;

    public ToastMessageTests()
    {
        label = f.Engine.CreateUIObject("ToastText").AddComponent<Text>();
        label.enabled = false;
        toast = f.Engine.CreateObject("toast").AddComponent(new toastMessage { txt = label });
        // Gives the new component a frame to start before a test calls it.
        f.Frames(1, Dt);
    }

    /// <summary>
    /// An enabled label with zero opacity does not count as visible.
    /// </summary>
    private bool Visible => label.enabled && label.color.a > 0;

    /// <summary>Seconds until the label is hidden again, and the opacities seen on the way.</summary>
    private (double seconds, List<float> alphas) RunToEnd()
    {
        // The first sample is taken before any frame, so it is the opacity showToast itself set. A
        // hidden label is recorded as -1, and the 30 second cap ends the loop if it never hides.
        var alphas = new List<float> { label.color.a };
        double t = 0;
        while (label.enabled && t < 30)
        {
            f.Frames(1, Dt);
            t += Dt;
            alphas.Add(label.enabled ? label.color.a : -1);
        }
        return (t, alphas);
    }

    /// <summary>
    /// Each fade takes 0.2 seconds, so a duration of 2 gives 0.2 + 2 + 0.2 = 2.4. The tolerance of
    /// 0.07 is a little over two frames.
    /// </summary>
    [Theory]
    [InlineData(2, 2.4)]
    [InlineData(5, 5.4)]
    [InlineData(0, 0.4)]  // fades in and straight out again
    public void A_toast_is_visible_for_its_duration_plus_two_fades(int duration, double expected)
    {
        toast.showToast("Thanks!", duration);
        Assert.Equal("Thanks!", label.text);
        Assert.True(Visible);
        Assert.True(toast.isShowing);
        var (seconds, alphas) = RunToEnd();
        Assert.InRange(seconds, expected - 0.07, expected + 0.07);
        Assert.Contains(1f, alphas); // the fade in lands exactly on opaque
        Assert.False(toast.isShowing);
        Assert.Equal(Engine.Color.white, label.color); // left opaque white for the next toast
    }

    [Fact]
    public void The_one_argument_form_shows_for_two_seconds()
    {
        toast.showToast("Saved");
        Assert.InRange(RunToEnd().seconds, 2.33, 2.47);
    }

    [Fact]
    public void The_fades_rise_and_fall_steadily()
    {
        toast.showToast("Hi", 1);
        var (_, alphas) = RunToEnd();
        // Drops the -1 that marks the hidden label, leaving only opacities.
        var shown = alphas.TakeWhile(a => a >= 0).ToList();
        var peak = shown.IndexOf(1f);
        Assert.True(shown[0] > 0 && shown[0] < 0.2f, $"first opacity {shown[0]}");
        for (int i = 1; i <= peak; i++) Assert.True(shown[i] >= shown[i - 1]);
        for (int i = peak + 1; i < shown.Count; i++) Assert.True(shown[i] <= shown[i - 1]);
        Assert.Equal(0f, shown[^1], 3);
    }

    [Fact]
    public void A_second_toast_replaces_the_text_at_once_starts_from_transparent_and_gets_its_full_time()
    {
        toast.showToast("first", 2);
        f.Frames(32, Dt); // one second in: holding at full opacity
        Assert.Equal(1f, label.color.a);

        toast.showToast("second", 2);
        Assert.Equal("second", label.text);
        Assert.InRange(label.color.a, 0.01f, 0.2f);

        var (seconds, _) = RunToEnd();
        // The first toast's routine would have hidden the label about 1.4 s from here.
        Assert.InRange(seconds, 2.33, 2.47);
        Assert.Equal("second", label.text);
    }

    [Fact]
    public void A_toast_during_the_fade_out_also_starts_over()
    {
        toast.showToast("first", 0);
        // Nine frames are about 0.28 seconds: past the 0.2 second fade in, with no hold, and
        // before the end at 0.4.
        f.Frames(9, Dt); // into the fade out
        Assert.InRange(label.color.a, 0.01f, 0.99f);
        toast.showToast("again", 0);
        Assert.InRange(RunToEnd().seconds, 0.33, 0.47);
    }

    [Fact]
    public void A_paused_game_stretches_the_toast()
    {
        toast.showToast("paused", 2);
        f.Engine.Time.timeScale = 0;
        f.Frames(32 * 5, Dt);
        Assert.True(Visible);
        f.Engine.Time.timeScale = 1;
        // Five seconds at time scale 0 may use up only about 0.3 of the toast's 2.4 seconds.
        Assert.InRange(RunToEnd().seconds, 2.1, 2.47);
    }
}

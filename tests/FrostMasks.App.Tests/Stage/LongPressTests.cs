/*
 * Drives LongPressForButton with simulated pointer input and records when its events and the
 * button's click fire. Fixture puts a button in the middle of the screen and lists events with the
 * engine time, while Press, Hold and Release advance the engine in steps of 0.02 s. Tests compare
 * that list with the hold: a long press starts after one second, ends by itself ten seconds later,
 * and suppresses the click if released in between.
 */
using System.Numerics;
using FrostMasks.App.shell;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.Tests.Stage;

public class LongPressTests
{
    private sealed class Fixture
    {
        public readonly StageHarness h;
        public Button button = null!;
        public LongPressForButton lp = null!;
        public readonly List<(string what, float at)> events = new();
        /// <summary>
        /// Half of 540 by 960, where the button is placed, so a press here hits it.
        /// </summary>
        public readonly Vector2 centre = new(270, 480);

        public Fixture()
        {
            h = new StageHarness(540, 960, build: e =>
            {
                var canvas = e.CreateUIObject("Canvas");
                canvas.AddComponent<Canvas>();
                canvas.AddComponent<CanvasScaler>();
                var go = e.CreateUIObject("RecordButton", canvas.transform);
                ((RectTransform)go.transform).Place(new Vector2(0.5f, 0.5f), new Vector2(300, 300), Vector2.Zero);
                go.AddComponent<Image>();
                button = go.AddComponent<Button>();
                lp = go.AddComponent<LongPressForButton>();
            });
            h.Frame();
            button.onClick.AddListener(() => events.Add(("click", h.e.Time.time)));
            lp.onLongPressStart.AddListener(() => events.Add(("start", h.e.Time.time)));
            lp.onLongPressEnds.AddListener(() => events.Add(("end", h.e.Time.time)));
        }

        /// <summary>
        /// Returns the time after the press frame, the zero point for the measured delays.
        /// </summary>
        public float Press() { h.Pointer(centre, true, 0.02); return h.e.Time.time; }
        /// <summary>
        /// Sends the pressed state again in each frame; half a second is 25 frames. Rounding comes
        /// before the cast because a quotient just below a whole number would lose a frame.
        /// </summary>
        public void Hold(double seconds) { for (int i = 0; i < (int)Math.Round(seconds / 0.02); i++) h.Pointer(centre, true, 0.02); }
        public void Release() => h.Pointer(centre, false, 0.02);
        public string[] Names => events.Select(x => x.what).ToArray();
    }

    [Fact]
    public void Holding_twelve_seconds_starts_after_one_and_ends_at_eleven_with_the_finger_still_down()
    {
        var f = new Fixture();
        float down = f.Press();
        f.Hold(12);
        Assert.Equal(new[] { "start", "end" }, f.Names);
        // Events can only fire on a frame, so the window allows one step of 0.02 s early and three
        // late.
        Assert.InRange(f.events[0].at - down, 0.98f, 1.06f);
        Assert.InRange(f.events[1].at - down, 10.98f, 11.06f);
        f.Release();
        f.h.Run(0.1);
        // The button came back 0.01 s after the end, so the late release is a plain click, not a long press.
        Assert.Equal(new[] { "start", "end", "click" }, f.Names);
        Assert.True(f.button.interactable);
    }

    [Fact]
    public void A_release_after_half_a_second_is_an_ordinary_click()
    {
        var f = new Fixture();
        f.Press();
        f.Hold(0.5);
        f.Release();
        Assert.Equal(new[] { "click" }, f.Names);
    }

    [Fact]
    public void Releasing_a_started_long_press_ends_it_and_swallows_the_click_then_the_button_works_again()
    {
        var f = new Fixture();
        f.Press();
        f.Hold(2);
        f.Release();
        Assert.Equal(new[] { "start", "end" }, f.Names);
        // The button is switched off to swallow the click and comes back within the next 0.05 s.
        Assert.False(f.button.interactable);
        f.h.Run(0.05);
        Assert.True(f.button.interactable);
        f.Press();
        f.Release();
        Assert.Equal(new[] { "start", "end", "click" }, f.Names);
    }

    [Theory]
    [InlineData(0.3, new string[0])]
    [InlineData(1.5, new[] { "start", "end" })]
    public void The_third_pointer_move_cancels_the_press(double holdFirst, string[] expected)
    {
        var f = new Fixture();
        f.Press();
        f.Hold(holdFirst);
        // These moves reach only 3 and 6 pixels from the centre, and the next one 9, so the
        // pointer does not leave the button; the number of moves is what cancels.
        for (int i = 1; i <= 2; i++) f.h.Pointer(f.centre + new Vector2(i * 3, 0), true, 0.02);
        Assert.DoesNotContain("end", f.Names);
        f.h.Pointer(f.centre + new Vector2(9, 0), true, 0.02);
        // Long enough for a press held 0.3 s to pass the one-second mark if it were still being
        // counted.
        f.Hold(2);
        Assert.Equal(expected, f.Names.Where(n => n != "click"));
        Assert.DoesNotContain("start", f.Names.Skip(expected.Length));
    }
}

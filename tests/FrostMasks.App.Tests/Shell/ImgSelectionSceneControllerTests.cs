/*
 * Tests the controller that animates the dots of a loading label, stops when the "stopLoading"
 * preference becomes 1, and opens the menu on the back key or the home button. The constructor
 * starts the controller and runs one frame; after that time moves only through f.Frames, so each
 * change of the label can be pinned to a frame. Quarters samples the label once per eight frames.
 */
using FrostMasks.App.shell;
using FrostMasks.Engine.Input;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.Tests.Shell;

public sealed class ImgSelectionSceneControllerTests
{
    private const double Dt = 1.0 / 32; // 0.25 s is exactly 8 frames
    private readonly ShellFixture f = new();
    private readonly Text label;
    private readonly ImgSelectionSceneController controller;

    public ImgSelectionSceneControllerTests()
    {
        f.EmptyScreen("Menu");
        f.Prefs.SetInt("stopLoading", 1); // left over from the last visit
        label = f.Engine.CreateUIObject("LoadingText").AddComponent<Text>();
        label.text = "Loading";
        controller = f.Engine.CreateObject("controller").AddComponent(new ImgSelectionSceneController { LoadingText = label });
        // Cleared after the set-up's own write of stopLoading=1 and before the first frame, so the
        // journal holds only what the controller writes as it starts.
        f.Prefs.Journal.Clear();
        f.Frames(1, Dt);
    }

    /// <summary>The label after each further 0.25 s.</summary>
    private List<string> Quarters(int n)
    {
        var seen = new List<string>();
        for (int i = 0; i < n; i++)
        {
            f.Frames(8, Dt);
            seen.Add(label.text);
        }
        return seen;
    }

    [Fact]
    public void Entering_resets_stopLoading_without_a_flush_and_the_dots_cycle_every_quarter_second()
    {
        Assert.Equal(new[] { "stopLoading=0" }, f.Prefs.Journal);
        // Four states make a cycle of one second, from no dots to three. The sixth sample is
        // therefore the second of a new cycle, with two dots, which pointActual confirms.
        Assert.Equal(new[] { "Loading.", "Loading..", "Loading...", "Loading", "Loading.", "Loading.." }, Quarters(6));
        Assert.Equal(2, controller.pointActual);
    }

    [Fact]
    public void The_label_changes_on_the_quarter_second_not_before()
    {
        f.Frames(7, Dt);
        Assert.Equal("Loading", label.text);
        f.Frames(1, Dt);
        Assert.Equal("Loading.", label.text);
    }

    /// <summary>
    /// With 3 and 7 the flag is set one frame before the next change is due.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]  // stopped right after a change
    [InlineData(1, 5)]  // stopped in the middle of a wait
    [InlineData(3, 7)]
    public void StopLoading_ends_the_animation_within_a_quarter_second(int quartersFirst, int extraFrames)
    {
        Quarters(quartersFirst);
        f.Frames(extraFrames, Dt);
        f.Prefs.SetInt("stopLoading", 1);
        // Eight frames cover a whole wait wherever the flag fell in it. The label is read only
        // afterwards, then has to hold for 64 frames, two full cycles.
        f.Frames(8, Dt);
        var frozen = label.text;
        Assert.Equal(Enumerable.Repeat(frozen, 8), Quarters(8));
        // The routine must have ended, not merely be running without changing the label.
        Assert.Equal(0, f.Engine.Routines.Count);
    }

    [Fact]
    public void The_back_key_opens_the_menu()
    {
        f.Engine.RawInput.keysPressed.Add(KeyCode.Escape);
        f.Frames(1, Dt);
        Assert.Equal("Menu", f.Engine.Scenes.activeSceneName);
    }

    [Fact]
    public void Other_keys_do_not_leave_the_screen()
    {
        f.Engine.RawInput.keysPressed.Add(KeyCode.Backspace);
        f.Engine.RawInput.keysPressed.Add(KeyCode.Return);
        f.Frames(2, Dt);
        Assert.False(f.Engine.Scenes.HasPendingLoad);
        Assert.Empty(f.Loaded);
    }

    [Fact]
    public void The_home_button_opens_the_menu()
    {
        controller.homePulsado();
        f.Frames(1, Dt);
        Assert.Equal("Menu", f.Engine.Scenes.activeSceneName);
    }
}

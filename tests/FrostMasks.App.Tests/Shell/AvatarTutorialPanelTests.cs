/*
 * Builds the avatar tutorial on a canvas, presses its NextPage button and reads which of the pages
 * t1 to t4 is active and what the button says. The one button turns the pages and, on the fourth,
 * closes the panel without leaving the scene. A frame is run after each press before anything is
 * checked.
 */
using FrostMasks.App.screens;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.Tests.Shell;

public sealed class AvatarTutorialPanelTests
{
    private const double Dt = 1.0 / 30;
    private readonly ShellFixture f = new();

    [Theory]
    [InlineData(SystemLanguage.English, "Next", "Got it!")]
    [InlineData(SystemLanguage.Japanese, "次へ", "わかった！")]
    public void Next_pages_through_and_the_last_page_closes_the_tutorial_on_the_face_step(SystemLanguage language, string next, string done)
    {
        f.Device.Language = language;
        f.EmptyScreen(SceneNames.ImgSelection);
        f.EmptyScreen(SceneNames.Main);
        f.Engine.Boot(SceneNames.ImgSelection);
        f.Frames(1, Dt);
        var canvas = UiKit.Canvas(f.Engine, "Face");
        var panel = AvatarTutorialPanel.Build(canvas.transform);
        panel.SetActive(true);
        f.Frames(1, Dt);
        // AllObjects spans the whole engine, so a page is accepted only if the panel is among its
        // ancestors.
        bool Under(Transform t) { for (var p = t; p != null; p = p.Parent) if (p == panel.transform) return true; return false; }
        GameObject Page(int i) => f.Engine.AllObjects.Single(o => o.name == "t" + i && Under(o.transform));
        var button = f.Engine.AllObjects.Single(o => o.name == "NextPage").GetComponent<Button>()!;
        string Caption() => button.GetComponentInChildren<Text>()!.text;

        var shown = new List<int>();
        // Three presses lead from page 1 to page 4. The caption is checked before each press, so
        // it covers pages 1 to 3, and Single fails if no page or more than one is showing.
        for (int press = 0; press < 3; press++)
        {
            Assert.Equal(next, Caption());
            button.Click();
            f.Frames(1, Dt);
            shown.Add(Enumerable.Range(1, 4).Single(i => Page(i).activeSelf));
        }
        Assert.Equal(new[] { 2, 3, 4 }, shown);
        Assert.Equal(done, Caption());

        button.Click();
        f.Frames(2, Dt);
        Assert.False(panel.activeSelf);
        Assert.Equal(SceneNames.ImgSelection, f.Engine.Scenes.activeSceneName);
        // Opened again, it starts at the first page.
        panel.SetActive(true);
        f.Frames(1, Dt);
        Assert.True(Page(1).activeSelf);
        Assert.Equal(next, Caption());
    }
}

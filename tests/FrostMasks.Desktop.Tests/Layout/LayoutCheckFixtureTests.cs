/*
 * Builds one-screen engines in memory and runs LayoutCheck.Findings over them, so that the check
 * is itself tested before its verdicts on real screens count for anything. Check turns a build
 * callback into a scene, draws a frame and returns the findings. One test demands an empty list
 * for a roomy screen, which guards against false alarms; the other plants one fault per case and
 * looks for its wording among the findings.
 */
using System.Numerics;
using FrostMasks.App.screens;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.UI;

namespace FrostMasks.Desktop.Tests.Layout;

/// <summary>The check itself, on small screens made to show each fault once.</summary>
public sealed class LayoutCheckFixtureTests
{
    private static List<string> Check(Action<GameEngine, Transform> build)
    {
        // The canvas is named Fixture, and LayoutCheck.Path starts from it, hence the "Fixture/"
        // in the expected texts.
        var e = new GameEngine(new EngineOptions { Device = new DeviceFacts { ScreenWidth = 540, ScreenHeight = 960 } });
        e.Scenes.Register("Fixture", g => build(g, UiKit.Canvas(g, "Fixture").transform));
        e.Boot("Fixture");
        e.Frame(1 / 30.0);
        return LayoutCheck.Findings(e);
    }

    [Fact]
    public void A_screen_with_room_for_everything_has_no_findings() =>
        Assert.Empty(Check((e, root) =>
        {
            UiKit.Panel(root, "Backdrop", Color.black, radius: 0).Rt().Stretch();
            UiKit.PillButton(root, "Ok", "OK", Color.white, null).Place(new Vector2(0.5f, 0.5f), new Vector2(400, 130), Vector2.Zero);
            UiKit.Label(root, "Note", "Merry Christmas", 40, Color.white).Place(new Vector2(0.5f, 0.8f), new Vector2(800, 100), Vector2.Zero);
        }));

    [Theory]
    [InlineData("covered", "Ok is covered by Fixture/Sticker")]
    [InlineData("modal", "Fixture/Floating floats over the modal Fixture/Shade")]
    [InlineData("too long", "runs outside its box")]
    [InlineData("cut off", "Fixture/Edge is cut off by the window's edge")]
    public void Each_fault_is_found(string fault, string expected)
    {
        var found = Check((e, root) =>
        {
            UiKit.Panel(root, "Backdrop", Color.black, radius: 0).Rt().Stretch();
            switch (fault)
            {
                // The sticker comes second, so it is drawn later. It reaches from 50 to 250 units
                // right of the centre and the button to 200, so they share 150 units, far over the
                // 4 px allowed.
                case "covered":
                    UiKit.PillButton(root, "Ok", "OK", Color.white, null).Place(new Vector2(0.5f, 0.5f), new Vector2(400, 130), Vector2.Zero);
                    UiKit.Panel(root, "Sticker", Color.white).Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200), new Vector2(150, 0));
                    break;
                // The shade needs a child: for a childless one the check takes its parent as the
                // modal, and Floating would then belong to it.
                case "modal":
                    var shade = UiKit.Shade(root, "Shade");
                    shade.Rt().Stretch();
                    UiKit.PillButton(shade.transform, "Inside", "OK", Color.white, null).Place(new Vector2(0.5f, 0.5f), new Vector2(400, 130), Vector2.Zero);
                    UiKit.PillButton(root, "Floating", "Back", Color.white, null).Place(new Vector2(0.5f, 0.1f), new Vector2(400, 130), Vector2.Zero);
                    break;
                case "too long":
                    UiKit.Label(root, "Note", "A greeting far too long for the little box it was given", 60, Color.white)
                        .Place(new Vector2(0.5f, 0.5f), new Vector2(300, 80), Vector2.Zero);
                    break;
                case "cut off":
                    UiKit.PillButton(root, "Edge", "Go", Color.white, null).Place(new Vector2(1f, 0.5f), new Vector2(300, 130), new Vector2(200, 0));
                    break;
            }
        });
        Assert.Contains(found, f => f.Contains(expected));
    }
}

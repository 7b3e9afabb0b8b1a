/*
 * Drives the engine's pointer handling with made-up mouse input and checks the clicks, button
 * looks and scrolling that result. The constructor builds one canvas with two plain buttons and a
 * scroll area, and hooks a counter to each button. Tests describe a gesture as a list of steps;
 * each step sets the mouse position and button state and then runs one frame. A press or release
 * is therefore a difference between two neighbouring steps, and a gesture starts from the state
 * the last one left behind.
 */
using System.Numerics;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;

namespace FrostMasks.Engine.Tests;

public class UiEventTests
{
    private readonly EngineFixture f = new();
    private readonly Button left, right;
    private readonly Button inScroll;
    private readonly ScrollView scroll;
    private int leftClicks, rightClicks, scrollClicks;

    // A 540 x 960 screen with a canvas at scale 1: two buttons side by side at the bottom,
    // a scroll area with a button at the top.
    public UiEventTests()
    {
        var canvas = f.Engine.CreateUIObject("Canvas");
        canvas.AddComponent<Canvas>();
        left = MakeButton(canvas.transform, "Left", new Vector2(100, 100));
        right = MakeButton(canvas.transform, "Right", new Vector2(300, 100));

        // Placed by its bottom-left corner at (0, 500) with a height of 400, so it covers y from
        // 500 to 900, well above the two buttons.
        var area = f.Engine.CreateUIObject("Scroll", canvas.transform);
        ((RectTransform)area.transform).Place(Vector2.Zero, new Vector2(540, 400), new Vector2(0, 500), Vector2.Zero);
        area.AddComponent<Image>();
        area.AddComponent<RectMask>();
        scroll = area.AddComponent<ScrollView>();
        // Hangs from the top-left corner of the area. At 1200 high in a window of 400 it leaves
        // 800 to scroll, and the item 100 below its top starts with its centre at (270, 800).
        var content = f.Engine.CreateUIObject("Content", area.transform);
        ((RectTransform)content.transform).Place(new Vector2(0, 1), new Vector2(540, 1200), Vector2.Zero, new Vector2(0, 1));
        scroll.content = (RectTransform)content.transform;
        inScroll = MakeButton(content.transform, "Item", new Vector2(270, -100), anchor: new Vector2(0, 1));

        left.onClick.AddListener(() => leftClicks++);
        right.onClick.AddListener(() => rightClicks++);
        inScroll.onClick.AddListener(() => scrollClicks++);
        f.Frames(1);
    }

    /// <summary>
    /// The position is that of the button's centre, measured from the parent's bottom left unless
    /// another anchor is given. At 150 x 100, Left covers x from 25 to 175 and Right from 225 to
    /// 375, so x = 500 hits neither.
    /// </summary>
    private Button MakeButton(Transform parent, string name, Vector2 centre, Vector2? anchor = null)
    {
        var go = f.Engine.CreateUIObject(name, parent);
        ((RectTransform)go.transform).Place(anchor ?? Vector2.Zero, new Vector2(150, 100), centre, new Vector2(0.5f, 0.5f));
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    /// <summary>
    /// The input has to be set before the frame that reads it. One call is one frame, so a press
    /// and its release need two calls.
    /// </summary>
    private void Pointer(Vector2 at, bool down)
    {
        f.Engine.RawInput.mousePosition = at;
        f.Engine.RawInput.leftButton = down;
        f.Frames(1);
    }

    private void Gesture(params (float x, float y, bool down)[] steps)
    {
        foreach (var (x, y, down) in steps) Pointer(new Vector2(x, y), down);
    }

    /// <summary>
    /// Read from the live rectangle, so the value moves when the content scrolls; take it before a
    /// drag starts.
    /// </summary>
    private Vector2 ItemCentre => inScroll.GetComponent<Image>()!.rectTransform.screenRect.center;

    [Fact]
    public void The_fixture_places_the_buttons_where_the_pointer_finds_them()
    {
        Assert.Same(left.gameObject, f.Engine.Events.RaycastTop(new Vector2(100, 100)));
        Assert.Same(right.gameObject, f.Engine.Events.RaycastTop(new Vector2(300, 100)));
        Assert.Same(inScroll.gameObject, f.Engine.Events.RaycastTop(ItemCentre));
        Assert.Null(f.Engine.Events.RaycastTop(new Vector2(500, 100)));
    }

    [Fact]
    public void Press_and_release_on_the_same_button_is_one_click()
    {
        // The pointer shifts a little while held but stays on the button. The extra released step
        // at the end shows that the click is not given twice.
        Gesture((100, 100, false), (100, 100, true), (104, 98, true), (104, 98, false), (104, 98, false));
        Assert.Equal(1, leftClicks);
        Assert.Equal(0, rightClicks);
    }

    [Theory]
    [InlineData(100, 300)]  // pressed on Left, released on Right
    [InlineData(300, 100)]  // pressed on Right, released on Left
    [InlineData(100, 500)]  // released on nothing
    public void Press_on_one_place_and_release_on_another_is_no_click(float pressX, float releaseX)
    {
        // The pointer first moves while still held and is released a frame later, so the release
        // happens fully at the new place.
        Gesture((pressX, 100, false), (pressX, 100, true), (releaseX, 100, true), (releaseX, 100, false));
        Assert.Equal(0, leftClicks + rightClicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_gets_no_click_and_shows_its_disabled_look()
    {
        left.interactable = false;
        Gesture((100, 100, false), (100, 100, true), (100, 100, false));
        Assert.Equal(0, leftClicks);
        Assert.Equal(left.disabledColor, left.GetComponent<Image>()!.tint);
        // A click made from code must be refused too, not just one that comes from the pointer.
        left.Click();
        Assert.Equal(0, leftClicks);
    }

    [Fact]
    public void A_pressed_button_shows_its_pressed_look_until_release()
    {
        Gesture((100, 100, false), (100, 100, true));
        Assert.Equal(left.pressedColor, left.GetComponent<Image>()!.tint);
        // The pointer still rests on the button after the release, and the look must go back to
        // the normal one all the same.
        Gesture((100, 100, false));
        Assert.Equal(left.normalColor, left.GetComponent<Image>()!.tint);
    }

    /// <summary>
    /// The drag is made in two equal moves. With 60 these are 30 and 30, and both must count; a
    /// position of 30 would mean that the move which began the drag was lost. With 4 the moves are
    /// 2 and 2, and the position stays at 0.
    /// </summary>
    [Theory]
    [InlineData(4, 1, 0f)]    // below the threshold: a click, no scroll
    [InlineData(60, 0, 60f)]  // beyond it: a scroll, no click
    public void In_a_scroll_area_a_drag_beyond_the_threshold_scrolls_instead_of_clicking(float dragUp, int clicks, float scrolled)
    {
        var p = ItemCentre;
        Gesture((p.X, p.Y, false), (p.X, p.Y, true), (p.X, p.Y + dragUp / 2, true), (p.X, p.Y + dragUp, true), (p.X, p.Y + dragUp, false));
        Assert.Equal(clicks, scrollClicks);
        // The move that crosses the threshold begins the drag and already scrolls by its own delta.
        Assert.Equal(scrolled, scroll.scrollPosition, 3);
    }

    [Fact]
    public void A_button_destroyed_while_pressed_neither_clicks_nor_breaks_the_next_press()
    {
        Gesture((100, 100, false), (100, 100, true));
        f.Engine.Destroy(left.gameObject);
        // The first step holds the mouse down for one more frame after the target was destroyed,
        // and the release follows with nothing left to click.
        Gesture((100, 100, true), (100, 100, false));
        Assert.Equal(0, leftClicks);
        // Goes straight to a press on Right, so anything left over from the broken press would
        // show up as a missing click.
        Gesture((300, 100, true), (300, 100, false));
        Assert.Equal(1, rightClicks);
    }

    [Fact]
    public void A_hidden_canvas_takes_no_pointer_events()
    {
        // Only the canvas is hidden; the button itself stays active and interactable, so the
        // canvas alone must keep the click away.
        f.Engine.FindObjectOfType<Canvas>()!.visible = false;
        Gesture((100, 100, false), (100, 100, true), (100, 100, false));
        Assert.Equal(0, leftClicks);
    }
}

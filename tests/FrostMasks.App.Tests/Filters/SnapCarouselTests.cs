/*
 * Pins down how the carousel chooses its resting item, follows a drag, settles and reports the
 * selection. The resting rule is tested alone through ChooseRest; the other tests build a small
 * strip with Strip, send it pointer events and step frames until it settles. Items are 200 px
 * apart, so pixel movements divide by 200 to give items, and dragging left moves the selection
 * forward.
 */
using System.Numerics;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.Tests.Filters;

public class SnapCarouselTests
{
    [Theory]
    // position, velocity (items/s), count → resting item
    [InlineData(0.2f, 0f, 5, 0)]
    [InlineData(0.6f, 0f, 5, 1)]
    [InlineData(0.2f, 4f, 5, 1)]      // a flick forward moves on
    [InlineData(1.0f, 40f, 5, 2)]     // however hard, only one item beyond the finger
    [InlineData(1.0f, -40f, 5, 0)]
    [InlineData(-0.4f, -3f, 5, 0)]    // past the start stays on the first
    [InlineData(4.3f, 5f, 5, 4)]      // past the end stays on the last
    [InlineData(2.5f, 0f, 5, 3)]      // halves go forward
    [InlineData(0f, 0f, 0, 0)]
    public void Release_rests_on_the_nearest_item_and_a_flick_moves_at_most_one_on(float position, float velocity, int count, int expected)
    {
        // The velocity matters as well as the position: 0.2 at 4 items/s rests on 1, though 0 is
        // nearest. At 2.5 the result must be 3, so the default .NET rounding to even, which gives
        // 2, would fail. An empty strip gives 0 here, not -1.
        Assert.Equal(expected, SnapCarousel.ChooseRest(position, velocity, 0.18f, count));
    }

    /// <summary>
    /// Builds a canvas with a strip of the given number of items and runs one frame before handing
    /// it over. The listener is attached before that frame, so a report made by merely starting up
    /// would show in the list.
    /// </summary>
    private static (GameEngine e, SnapCarousel c, List<int> reports) Strip(int items)
    {
        var e = new GameEngine();
        var canvas = e.CreateUIObject("Canvas");
        canvas.AddComponent<Canvas>();
        var strip = e.CreateUIObject("Strip", canvas.transform);
        var content = e.CreateUIObject("Content", strip.transform);
        for (int i = 0; i < items; i++) e.CreateUIObject("Item " + i, content.transform).AddComponent<Image>();
        var c = strip.AddComponent<SnapCarousel>();
        c.content = (RectTransform)content.transform;
        c.itemSpacing = 200;
        var reports = new List<int>();
        c.onItemSelected.AddListener(reports.Add);
        e.Frame(1 / 30.0);
        return (e, c, reports);
    }

    [Fact]
    public void A_drag_settles_centred_on_one_item_and_reports_it_once()
    {
        var (e, c, reports) = Strip(4);
        // Ten moves of -40 px make -400 px, which is two items.
        c.OnBeginDrag(new PointerEventData());
        // Two item widths to the left, slowly: the strip moves forward by two.
        for (int i = 0; i < 10; i++) { c.OnDrag(new PointerEventData { delta = new Vector2(-40, 0) }); e.Frame(1 / 30.0); }
        // Without this pause the drag would end at 1200 px/s, or 6 items/s, and could count as a
        // flick past item 2.
        for (int i = 0; i < 8; i++) e.Frame(1 / 30.0);   // the finger rests before it lifts
        Assert.Empty(reports);
        c.OnEndDrag(new PointerEventData());
        for (int i = 0; i < 60; i++) e.Frame(1 / 30.0);
        Assert.Equal(2, c.selectedIndex);
        Assert.True(c.isSettled);
        Assert.Equal(new[] { 2 }, reports);
        var centred = (RectTransform)c.content!.GetChild(2);
        // Offset 0 is the centre of the strip, so the next item must sit one spacing to the right.
        Assert.Equal(0f, centred.anchoredPosition.X, 2);
        Assert.Equal(200f, ((RectTransform)c.content.GetChild(3)).anchoredPosition.X, 2);
    }

    [Fact]
    public void A_quick_flick_carries_the_strip_one_item_further()
    {
        var (e, c, reports) = Strip(4);
        c.OnBeginDrag(new PointerEventData());
        // Three moves of -60 px cover only 0.9 of an item, nearest to item 1; the speed of about 9
        // items/s carries it on to item 2.
        for (int i = 0; i < 3; i++) { c.OnDrag(new PointerEventData { delta = new Vector2(-60, 0) }); e.Frame(1 / 30.0); }
        c.OnEndDrag(new PointerEventData());
        for (int i = 0; i < 60; i++) e.Frame(1 / 30.0);
        Assert.Equal(new[] { 2 }, reports);
    }

    [Fact]
    public void Settling_again_on_the_same_item_reports_again_and_the_tap_ending_a_drag_is_not_a_tap()
    {
        var (e, c, reports) = Strip(3);
        // This gives the first report. The later drag of 20 px is a tenth of an item, so the strip
        // falls back to item 1 and must report it a second time.
        c.SnapTo(1);
        for (int i = 0; i < 60; i++) e.Frame(1 / 30.0);
        c.OnBeginDrag(new PointerEventData());
        c.OnDrag(new PointerEventData { delta = new Vector2(-20, 0) });
        c.OnEndDrag(new PointerEventData());
        // The release of a drag also arrives as a click on the item under the pointer: ignored.
        c.OnPointerClick(new PointerEventData { position = new Vector2(-10000, -10000) });
        for (int i = 0; i < 60; i++) e.Frame(1 / 30.0);
        Assert.Equal(new[] { 1, 1 }, reports);
    }

    [Theory]
    [InlineData(0, -1)]
    [InlineData(3, 2)]
    public void The_selection_is_clamped_to_the_items_and_is_minus_one_with_none(int items, int afterSnapToTen)
    {
        var (e, c, _) = Strip(items);
        c.SnapTo(10, animate: false);
        e.Frame(1 / 30.0);
        Assert.Equal(afterSnapToTen, c.selectedIndex);
        // No frame runs before the next check: an unanimated snap has to change selectedIndex at
        // once.
        c.SnapTo(-5, animate: false);
        Assert.Equal(items == 0 ? -1 : 0, c.selectedIndex);
    }
}

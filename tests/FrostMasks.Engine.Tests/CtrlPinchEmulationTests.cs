/*
 * Feeds raw mouse, Ctrl, touch and key state into the engine and checks the touches and key events
 * that Input reports after each frame. Phases, movement and key edges come from comparing one
 * frame with the one before, so the order and number of the frames run in each test are part of
 * what it checks.
 */
using System.Numerics;
using FrostMasks.Engine.Input;

namespace FrostMasks.Engine.Tests;

/// <summary>Holding Ctrl while dragging with the left button gives a second finger mirrored about the pinch centre.</summary>
public class CtrlPinchEmulationTests
{
    private readonly EngineFixture f = new();
    private RawInput Raw => f.Engine.RawInput;
    private InputState Input => f.Engine.Input;

    /// <summary>
    /// Each call is exactly one frame, so calling it twice with the same values means the pointer
    /// rested for a frame.
    /// </summary>
    private void Pointer(float x, float y, bool left, bool ctrl)
    {
        Raw.mousePosition = new Vector2(x, y);
        Raw.leftButton = left;
        Raw.ctrl = ctrl;
        f.Frames(1);
    }

    /// <summary>
    /// Single throws when the finger is missing or listed twice, so a lookup also checks that the
    /// id is unique.
    /// </summary>
    private Touch T(int id) => Input.touches.Single(t => t.fingerId == id);

    [Theory]
    [InlineData(300, 400, 200, 400)]   // drag in towards the centre
    [InlineData(300, 400, 500, 500)]   // out and up
    [InlineData(100, 100, 100, 300)]
    public void The_two_touches_stay_mirrored_about_the_pinch_centre(float x0, float y0, float x1, float y1)
    {
        // The centre lies secondFingerOffset to the right of the press, which puts the second
        // finger at twice that distance.
        var centre = new Vector2(x0 + Input.secondFingerOffset, y0);
        Pointer(x0, y0, left: true, ctrl: true);
        Assert.Equal(2, Input.touchCount);
        Assert.Equal(TouchPhase.Began, T(0).phase);
        Assert.Equal(TouchPhase.Began, T(1).phase);
        Assert.Equal(centre, (T(0).position + T(1).position) / 2);

        Pointer(x1, y1, left: true, ctrl: true);
        Assert.Equal(new Vector2(x1, y1), T(0).position);
        // In the first case the pointer goes from x = 300 to 200, so the second finger goes from
        // 300 + 2 * offset to 400 + 2 * offset: 100 the other way.
        Assert.Equal(2 * centre - new Vector2(x1, y1), T(1).position);
        Assert.Equal(TouchPhase.Moved, T(0).phase);
        Assert.Equal(TouchPhase.Moved, T(1).phase);
        Assert.Equal(-T(0).deltaPosition, T(1).deltaPosition);

        Pointer(x1, y1, left: true, ctrl: true);
        Assert.All(Input.touches, t => Assert.Equal(TouchPhase.Stationary, t.phase));

        // Lifted fingers stay listed for one frame as Ended and are gone in the next.
        Pointer(x1, y1, left: false, ctrl: true);
        Assert.Equal(2, Input.touchCount);
        Assert.All(Input.touches, t => Assert.Equal(TouchPhase.Ended, t.phase));

        Pointer(x1, y1, left: false, ctrl: true);
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void Without_Ctrl_the_mouse_is_one_touch()
    {
        Pointer(10, 20, left: true, ctrl: false);
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(new Touch(0, new Vector2(10, 20), Vector2.Zero, TouchPhase.Began), T(0));
        Pointer(15, 20, left: true, ctrl: false);
        Assert.Equal(new Touch(0, new Vector2(15, 20), new Vector2(5, 0), TouchPhase.Moved), T(0));
    }

    [Fact]
    public void Ctrl_pressed_mid_drag_lands_the_second_finger_and_releasing_Ctrl_lifts_it()
    {
        Pointer(100, 100, left: true, ctrl: false);
        Pointer(120, 100, left: true, ctrl: true);
        Assert.Equal(TouchPhase.Began, T(1).phase);
        // The centre is set where the pointer is when Ctrl goes down, x = 120, not where the drag
        // began at 100.
        Assert.Equal(new Vector2(120 + 2 * Input.secondFingerOffset, 100), T(1).position);

        Pointer(110, 100, left: true, ctrl: true);
        // Moving on to 110 leaves the centre where it was.
        Assert.Equal(new Vector2(120 + Input.secondFingerOffset, 100), (T(0).position + T(1).position) / 2);

        Pointer(110, 100, left: true, ctrl: false);
        Assert.Equal(TouchPhase.Ended, T(1).phase);
        // The pointer did not move in this frame, so the first finger rests while the second one
        // ends.
        Assert.Equal(TouchPhase.Stationary, T(0).phase);
        Pointer(110, 100, left: true, ctrl: false);
        Assert.Equal(1, Input.touchCount);
    }

    [Fact]
    public void Real_touch_points_win_over_the_mouse()
    {
        Raw.touchPoints.Add(new Vector2(5, 5));
        Raw.touchPoints.Add(new Vector2(50, 50));
        // With Ctrl and the button held, the mouse alone would also give two touches, so the
        // positions, not the count, show which source was used.
        Pointer(300, 300, left: true, ctrl: true);
        Assert.Equal(new[] { new Vector2(5, 5), new Vector2(50, 50) }, Input.touches.Select(t => t.position));
    }

    [Fact]
    public void Key_down_and_up_last_one_frame_and_a_tap_inside_one_frame_counts_as_both()
    {
        Raw.keysHeld.Add(KeyCode.Escape);
        f.Frames(1);
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.backPressed);
        f.Frames(1);
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKey(KeyCode.Escape));
        Raw.keysHeld.Clear();
        f.Frames(1);
        Assert.True(Input.GetKeyUp(KeyCode.Escape));

        // The key is reported as pressed but is never in keysHeld, as when it goes down and up
        // between two frames. Both edges fall in the same frame, and the press is gone in the next
        // without the test clearing it.
        Raw.keysPressed.Add(KeyCode.Return);
        f.Frames(1);
        Assert.True(Input.GetKeyDown(KeyCode.Return));
        Assert.True(Input.GetKeyUp(KeyCode.Return));
        f.Frames(1);
        Assert.False(Input.GetKeyDown(KeyCode.Return));
    }
}

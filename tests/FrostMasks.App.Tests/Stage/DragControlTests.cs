/*
 * Drives the two ways of dragging the dancer with simulated touches and measures where it ends up.
 * OrbitStage sets up JugadorMotionScript, which turns the dancer around the camera and raises it,
 * while PlaneStage sets up DragToMove, which shifts it in the screen plane if the press landed on
 * the character. Tests feed the pointer frame by frame: a press, some moves, then a release. The
 * orbit tests pass Step as the frame time so that physics steps run, and one of them shortens a
 * frame on purpose to leave the step out.
 */
using System.Numerics;
using FrostMasks.App.content.characters;
using FrostMasks.App.stage;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;

namespace FrostMasks.App.Tests.Stage;

public class DragControlTests
{
    private const double Step = 0.025;   // at least one physics step in every frame

    /// <summary>
    /// Puts the dancer at the origin and the camera 5.4 units before it at a height of 0.9. The
    /// frame run at the end lets the scene start before any touch arrives.
    /// </summary>
    private static (StageHarness h, GameObject dancer, GameObject cam) OrbitStage()
    {
        GameObject dancer = null!, cam = null!;
        var h = new StageHarness(540, 960, build: e =>
        {
            cam = e.CreateObject("Main Camera");
            cam.tag = "MainCamera";
            cam.transform.position = new Vector3(0, 0.9f, -5.4f);
            cam.AddComponent<Camera>();
            dancer = e.CreateObject("Bailarin");
            dancer.AddComponent<JugadorMotionScript>().cam = cam;
        });
        h.Frame(Step);
        return (h, dancer, cam);
    }

    /// <summary>
    /// Sends a press, evenly spaced moves and a release at the end point, so the release adds no
    /// travel. From x = 300 to 200 in five steps, the moves are at 280, 260, 240, 220 and 200.
    /// </summary>
    private static void Drag(StageHarness h, Vector2 from, Vector2 to, int steps = 5)
    {
        h.Pointer(from, true, Step);
        for (int i = 1; i <= steps; i++) h.Pointer(Vector2.Lerp(from, to, i / (float)steps), true, Step);
        h.Pointer(to, false, Step);
    }

    /// <summary>
    /// Both limits are exclusive: 192 and 840 sit exactly on them and must not move the dancer,
    /// while 193 and 839 are the first pixels inside.
    /// </summary>
    [Theory]
    // H = 960: a touch moves the dancer only with 192 < y < 840 (960/5 and 960 − 960/8, in integers).
    [InlineData(100f, false)]
    [InlineData(192f, false)]
    [InlineData(193f, true)]
    [InlineData(500f, true)]
    [InlineData(839f, true)]
    [InlineData(840f, false)]
    [InlineData(950f, false)]
    public void Only_touches_between_the_bottom_fifth_and_the_top_eighth_move_the_dancer(float y, bool moves)
    {
        var (h, dancer, _) = OrbitStage();
        var before = dancer.transform.position;
        // The drag is purely sideways, so every touch in it stays at the height under test.
        Drag(h, new Vector2(300, y), new Vector2(200, y));
        Assert.Equal(moves, Vector3.Distance(before, dancer.transform.position) > 1e-4f);
    }

    private static float ScreenX(StageHarness h, GameObject o) => Camera.FindMain(h.e)!.WorldToScreenPoint(o.transform.position).X;

    [Theory]
    // The dancer goes the way the finger goes on the screen, turning around the camera.
    [InlineData(300f, 200f)]
    [InlineData(200f, 300f)]
    public void A_sideways_drag_turns_the_dancer_around_the_camera_the_way_the_finger_moves(float from, float to)
    {
        var (h, dancer, cam) = OrbitStage();
        var screenBefore = ScreenX(h, dancer);
        var start = dancer.transform.position - cam.transform.position;
        Drag(h, new Vector2(from, 500), new Vector2(to, 500));
        Assert.Equal(MathF.Sign(to - from), MathF.Sign(ScreenX(h, dancer) - screenBefore));
        // 100 px of drag: 6.25° about the vertical through the camera, at the same distance.
        var fromCam = dancer.transform.position - cam.transform.position;
        // Dropping Y leaves the angle about the vertical alone. Acos yields no sign, so the
        // direction is covered by the screen comparison above. At 0.0625° per pixel, 100 px give
        // 6.25°.
        float angle = MathF.Acos(Vector3.Dot(Vector3.Normalize(new Vector3(start.X, 0, start.Z)), Vector3.Normalize(new Vector3(fromCam.X, 0, fromCam.Z)))) * MathUtil.Rad2Deg;
        Assert.Equal(6.25f, angle, 2);
        // The dancer keeps its distance, about 5.47 units here with the height difference counted
        // in.
        Assert.Equal(start.Length(), fromCam.Length(), 3);
    }

    [Fact]
    public void Dragging_up_raises_the_dancer_by_an_eighth_of_a_centimetre_per_pixel()
    {
        var (h, dancer, _) = OrbitStage();
        Drag(h, new Vector2(300, 400), new Vector2(300, 500));
        // 100 px at 0.00125 units per pixel make 0.125. The drag runs from y = 400 to 500, well
        // inside the band that accepts touches.
        Assert.Equal(0.125f, dancer.transform.position.Y, 4);
    }

    [Fact]
    public void Two_fingers_never_move_the_dancer()
    {
        var (h, dancer, _) = OrbitStage();
        var raw = h.e.RawInput;
        // Writes the touch points directly, because the Pointer helper takes just one position.
        raw.touchPoints.AddRange(new[] { new Vector2(300, 500), new Vector2(380, 500) });
        h.Frame(Step);
        for (int i = 1; i <= 5; i++)
        {
            // The list holds the current fingers, so it is emptied first; otherwise each frame
            // would add two more.
            raw.touchPoints.Clear();
            // Both fingers travel inside the band where a single one would move the dancer, so the
            // number of touches alone must stop it. After five frames they are at (200, 550) and
            // (480, 500).
            raw.touchPoints.AddRange(new[] { new Vector2(300 - i * 20, 500 + i * 10), new Vector2(380 + i * 20, 500) });
            h.Frame(Step);
        }
        Assert.Equal(Vector3.Zero, dancer.transform.position);
    }

    [Fact]
    public void A_press_in_a_frame_without_a_physics_step_still_starts_from_the_press_point()
    {
        var (h, dancer, _) = OrbitStage();
        Drag(h, new Vector2(300, 500), new Vector2(250, 500));
        var afterFirst = dancer.transform.position;
        // New press far from the last one, in a short frame that runs no physics step, then a tiny move.
        h.Pointer(new Vector2(100, 500), true, 0.001);
        h.Pointer(new Vector2(99, 500), true, Step);
        h.Pointer(new Vector2(99, 500), false, Step);
        // One pixel of drag turns 0.0625°, not the 150 px jump from the old press point.
        Assert.True(Vector3.Distance(afterFirst, dancer.transform.position) < 0.02f);
    }

    /// <summary>
    /// The character is a child of the object that carries DragToMove, so a press has to hit the
    /// child while the parent is what moves.
    /// </summary>
    private static (StageHarness h, GameObject mover, GameObject character) PlaneStage()
    {
        GameObject mover = null!, character = null!;
        var h = new StageHarness(540, 960, build: e =>
        {
            var cam = e.CreateObject("Main Camera");
            cam.tag = "MainCamera";
            cam.transform.position = new Vector3(0, 1f, -5f);
            cam.AddComponent<Camera>().fieldOfView = 50;
            mover = e.CreateObject("Bailarin");
            mover.AddComponent<DragToMove>();
            character = CharacterFactory.Create(e, 1, mover.transform);
        });
        h.Frame();
        return (h, mover, character);
    }

    private static Vector2 ScreenOf(StageHarness h, Vector3 world) =>
        new(Camera.FindMain(h.e)!.WorldToScreenPoint(world).X, Camera.FindMain(h.e)!.WorldToScreenPoint(world).Y);

    [Theory]
    // The dancer follows the finger on the screen, a thousandth of a unit per pixel of drag.
    [InlineData(40f, 30f)]
    [InlineData(-40f, 30f)]
    [InlineData(40f, -30f)]
    public void A_drag_that_began_on_the_character_moves_it_with_the_finger_in_the_screen_plane(float dx, float dy)
    {
        var (h, mover, _) = PlaneStage();
        var start = ScreenOf(h, new Vector3(0, 1f, 0));
        // Presses on a point one unit above the mover's origin, which lies on the character's
        // body. The two moves that follow are first sideways and then vertical.
        h.Pointer(start, true);
        h.Pointer(start + new Vector2(dx, 0), true);
        h.Pointer(start + new Vector2(dx, dy), true);
        h.Pointer(start + new Vector2(dx, dy), false);
        // Adds the same unit of height as the starting point, so that both screen positions follow
        // one spot on the character.
        var moved = ScreenOf(h, mover.transform.position + new Vector3(0, 1f, 0)) - start;
        Assert.Equal(MathF.Sign(dx), MathF.Sign(moved.X));
        Assert.Equal(MathF.Sign(dy), MathF.Sign(moved.Y));
        // The two legs are at right angles: 40 px and 30 px move it 0.04 and 0.03 units, a
        // distance of 0.05, equal to 0.001 times 50.
        Assert.Equal(0.001f * MathF.Sqrt(dx * dx + dy * dy), mover.transform.position.Length(), 4);
        Assert.Equal(0f, mover.transform.position.Z);
        // The log line proves that the press struck the object tagged Personaje, so the movement
        // did not come about some other way.
        Assert.True(h.log.Contains("Something Hit Personaje"));
    }

    [Fact]
    public void A_drag_that_began_on_the_background_moves_nothing_even_across_the_character()
    {
        var (h, mover, _) = PlaneStage();
        var onCharacter = ScreenOf(h, new Vector3(0, 1f, 0));
        // 200 px to the side must miss the character's body, or the press would start a real drag.
        var beside = onCharacter + new Vector2(200, 0);
        h.Pointer(beside, true);
        // The finger now crosses the character while still held down. Only the place of the press
        // decides, so this must not pick the character up.
        h.Pointer(onCharacter, true);
        h.Pointer(onCharacter + new Vector2(-20, 10), true);
        h.Pointer(onCharacter, false);
        Assert.Equal(Vector3.Zero, mover.transform.position);
    }
}

/*
 * Tests how FondosController switches the stage between its backgrounds and camera mode. Fixture
 * wires the controller to bare objects, and the tests call its methods, let time run and read
 * which objects are active and what is stored under "Touch". A change hides the old set within the
 * call and shows the new one half a second later, so the checks sit just before and just after
 * each delay. Most tests first run two seconds to get the opening sequence, due after one and a
 * half, out of the way.
 */
using FrostMasks.App.stage;
using FrostMasks.Engine.Core;

namespace FrostMasks.App.Tests.Stage;

public class FondosControllerTests
{
    private sealed class Fixture
    {
        public readonly StageHarness h;
        public FondosController fc = null!;
        public GameObject cam = null!, snow = null!;
        public GameObject[] fondos = null!, markers = null!, timelines = null!;

        /// <summary>
        /// Backgrounds, markers and timelines are made in equal number, because the controller uses
        /// one index for all three arrays.
        /// </summary>
        public Fixture(int backgrounds = 4)
        {
            h = new StageHarness(build: e =>
            {
                // Created inactive, so whatever a test finds active was switched on by the
                // controller.
                GameObject[] Make(string name) => Enumerable.Range(1, backgrounds).Select(i => { var g = e.CreateObject(name + i); g.SetActive(false); return g; }).ToArray();
                fondos = Make("fondo"); markers = Make("marker"); timelines = Make("timeline");
                cam = e.CreateObject("planoCam"); cam.SetActive(false);
                snow = e.CreateObject("Nieve");
                fc = e.CreateObject("Stage").AddComponent<FondosController>();
                fc.planoCam = cam; fc.Nieve = snow; fc.fondos = fondos; fc.fondoActivado = markers; fc.timelineActivado = timelines;
            });
        }

        /// <summary>
        /// Returns zero-based positions, whereas CambiarFondo counts backgrounds from 1: background
        /// 3 appears here as 2.
        /// </summary>
        public int[] Shown(GameObject[] items) => items.Select((g, i) => (g, i)).Where(x => x.g.activeSelf).Select(x => x.i).ToArray();
        /// <summary>
        /// The fallback of -99 keeps a value that was never stored apart from the real modes 0 and
        /// 1.
        /// </summary>
        public int Touch => h.prefs.GetInt("Touch", -99);
    }

    [Fact]
    public void The_stage_opens_on_background_one_in_background_mode_one_and_a_half_seconds_in()
    {
        var f = new Fixture();
        // Starts from the other mode, so the 0 read at the end must have been written by the
        // opening.
        f.h.prefs.SetInt("Touch", 1);
        f.h.Run(1.45);
        Assert.Empty(f.Shown(f.fondos));
        // The two runs bracket the delay: nothing shows at 1.45 s, and the set is there at 1.55 s.
        f.h.Run(0.1);
        Assert.Equal(new[] { 0 }, f.Shown(f.fondos));
        Assert.Equal(new[] { 0 }, f.Shown(f.markers));
        Assert.Equal(new[] { 0 }, f.Shown(f.timelines));
        Assert.Equal(0, f.Touch);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_background_change_hides_everything_at_once_and_shows_the_new_set_half_a_second_later(int i)
    {
        var f = new Fixture();
        f.h.Run(2);
        // The opening has left 0 behind; setting 1 makes the later write visible.
        f.h.prefs.SetInt("Touch", 1);
        f.fc.CambiarFondo(i);
        Assert.Empty(f.Shown(f.fondos)); Assert.Empty(f.Shown(f.markers)); Assert.Empty(f.Shown(f.timelines));
        f.h.Run(0.45);
        Assert.Empty(f.Shown(f.fondos));
        // The stored mode changes together with the new set, not when the old one is hidden.
        Assert.Equal(1, f.Touch);
        f.h.Run(0.1);
        Assert.Equal(new[] { i - 1 }, f.Shown(f.fondos));
        Assert.Equal(new[] { i - 1 }, f.Shown(f.markers));
        Assert.Equal(new[] { i - 1 }, f.Shown(f.timelines));
        Assert.Equal(0, f.Touch);
    }

    [Fact]
    public void Background_zero_shows_only_the_camera_mode_sequence_and_leaves_the_camera_plane_alone()
    {
        var f = new Fixture();
        f.h.Run(2);
        f.fc.MuestraCamera();
        f.h.Run(0.6);
        f.fc.CambiarFondo(0);
        Assert.Empty(f.Shown(f.fondos));
        Assert.Empty(f.Shown(f.markers));
        // Checked without running time: the camera sequence, which is the first timeline, starts
        // at once, with no background or marker beside it.
        Assert.Equal(new[] { 0 }, f.Shown(f.timelines));
        Assert.True(f.cam.activeSelf);
        // Runs past the usual half second to show that no delayed background follows and that the
        // mode stays 1.
        f.h.Run(1);
        Assert.Empty(f.Shown(f.fondos));
        Assert.Equal(1, f.Touch);
    }

    [Fact]
    public void Camera_mode_stores_touch_one_shows_the_plane_hides_the_snow_and_starts_sequence_one_later()
    {
        var f = new Fixture();
        f.h.Run(2);
        f.fc.CambiarFondo(0);
        f.fc.MuestraCamera();
        Assert.Equal(1, f.Touch);
        Assert.True(f.cam.activeSelf);
        Assert.False(f.snow.activeSelf);
        // Just over half a second, enough for the delayed start of the sequence.
        f.h.Run(0.6);
        Assert.Equal(new[] { 0 }, f.Shown(f.timelines));
        // Snow pressed in camera mode comes back; entering camera mode again hides it again.
        f.fc.NievePulsado();
        Assert.True(f.snow.activeSelf);
        // Camera mode must switch the snow off outright; a mere toggle would also pass the first
        // entry, but not one made with the snow already hidden.
        f.fc.MuestraCamera();
        Assert.False(f.snow.activeSelf);
    }

    [Fact]
    public void Snow_pressed_twice_is_as_before()
    {
        var f = new Fixture();
        Assert.True(f.snow.activeSelf);
        f.fc.NievePulsado();
        Assert.False(f.snow.activeSelf);
        f.fc.NievePulsado();
        Assert.True(f.snow.activeSelf);
    }

    [Fact]
    public void Two_quick_changes_end_on_the_second_background_alone()
    {
        var f = new Fixture();
        f.h.Run(2);
        f.fc.CambiarFondo(2);
        // Shorter than the half-second delay, so the first change is still waiting when the second
        // arrives.
        f.h.Run(0.2);
        f.fc.CambiarFondo(3);
        // Long enough for both delays to end, so a first change that had not been dropped would
        // show up as index 1.
        f.h.Run(1);
        Assert.Equal(new[] { 2 }, f.Shown(f.fondos));
        Assert.Equal(new[] { 2 }, f.Shown(f.timelines));
    }

    /// <summary>
    /// With four backgrounds, 5 is the first number past the end, and -1 lies below the camera
    /// sequence's 0.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    [InlineData(40)]
    public void An_index_beyond_the_backgrounds_is_logged_and_keeps_what_is_shown(int i)
    {
        var f = new Fixture();
        f.h.Run(2);
        f.fc.CambiarFondo(i);
        // Time has to run here, since a wrongly accepted index would hide or show things only
        // after the delay.
        f.h.Run(1);
        Assert.Equal(new[] { 0 }, f.Shown(f.fondos));
        Assert.Equal(new[] { 0 }, f.Shown(f.timelines));
        Assert.True(f.h.log.Contains($"no hay fondo {i}"));
    }
}

/*
 * Checks two roulette components, one that switches whole objects on and off and one that swaps
 * the sprite of a single renderer. Each test builds its scene in a StageHarness, steps the fake
 * clock by hand and reads what is shown between frames. The engine's routine count tells whether a
 * roulette is still turning or has ended. Seeded random sources keep the final pick repeatable,
 * yet the tests compare it with spriteSelected instead of a fixed index.
 */
using FrostMasks.App.stage;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;

namespace FrostMasks.App.Tests.Stage;

public class RandomPickTests
{
    [Theory]
    [InlineData(4, 0.2f)]
    [InlineData(3, 0.5f)]
    [InlineData(1, 0.2f)]
    public void The_roulette_turns_three_times_through_every_frame_then_rests_on_the_pick(int n, float interval)
    {
        RandomActivation ra = null!;
        GameObject[] frames = null!;
        var h = new StageHarness(build: e =>
        {
            frames = Enumerable.Range(0, n).Select(i => e.CreateObject("frame" + i)).ToArray();
            var go = e.CreateObject("roulette");
            // The object stays inactive until its frames, interval and random source are set, so
            // whatever starts on activation finds them ready.
            go.SetActive(false);
            ra = go.AddComponent<RandomActivation>();
            ra.animationFrames = frames.Cast<GameObject?>().ToList();
            ra.frameChangeInterval = interval;
            ra.random = new Random(7);
            go.SetActive(true);
        });
        var shown = new List<int>();
        const double dt = 0.01;
        h.Frame(dt);
        double total = 3 * n * interval;
        // Stopping half a step early keeps rounding in the summed t from adding a pass after the
        // last turn. With 4 frames at 0.2 s the total is 2.4 s, or 240 passes.
        for (double t = 0; t < total - dt / 2; t += dt)
        {
            var visible = frames.Select((f, i) => (f, i)).Where(x => x.f.activeSelf).Select(x => x.i).ToArray();
            Assert.Single(visible);
            if (shown.Count == 0 || shown[^1] != visible[0] || n == 1) { if (shown.Count == 0 || shown[^1] != visible[0]) shown.Add(visible[0]); }
            h.Frame(dt);
        }
        // A frame is recorded when it differs from the one before, so 4 frames give 0, 1, 2, 3
        // three times over. A single frame can't differ from itself and leaves one entry, hence
        // the exception for n = 1.
        if (n > 1) Assert.Equal(Enumerable.Range(0, 3 * n).Select(i => i % n), shown.Take(3 * n));
        h.Run(0.2, dt);
        Assert.InRange(ra.spriteSelected, 0, n - 1);
        Assert.Equal(new[] { ra.spriteSelected }, frames.Select((f, i) => (f, i)).Where(x => x.f.activeSelf).Select(x => x.i));
        Assert.Equal(0, h.e.Routines.Count);
    }

    [Fact]
    public void Four_sprites_at_a_fifth_of_a_second_take_twelve_steps_before_resting()
    {
        RandomAnimation anim = null!;
        var sprites = Enumerable.Range(0, 4).Select(i => new Sprite(new Texture2D(2, 2)) { name = "s" + i }).ToList();
        var h = new StageHarness(build: e =>
        {
            var go = e.CreateObject("roulette");
            go.SetActive(false);
            anim = go.AddComponent<RandomAnimation>();
            anim.spriteRenderer = go.AddComponent<SpriteRenderer>();
            anim.animationFrames = sprites.Cast<Sprite?>().ToList();
            anim.random = new Random(3);
            go.SetActive(true);
        });
        int changes = 0;
        Sprite? last = null;
        // 239 frames of 0.01 s end at 2.39 s, just before the twelfth wait of 0.2 s is over. The
        // first sprite counts as a change because last starts as null, which makes 3 turns of 4
        // sprites exactly 12.
        for (int i = 0; i < 239; i++)
        {
            if (anim.spriteRenderer!.sprite != last) { changes++; last = anim.spriteRenderer.sprite; }
            h.Frame(0.01);
        }
        Assert.Equal(12, changes);
        Assert.NotEqual(0, h.e.Routines.Count);
        // Each wait resumes on the first frame at or after its time, so the rest comes within a few frames of 2.4 s.
        h.Run(0.15, 0.01);
        Assert.Equal(0, h.e.Routines.Count);
        Assert.Same(sprites[anim.spriteSelected], anim.spriteRenderer!.sprite);
    }

    [Fact]
    public void A_roulette_without_frames_is_logged_and_does_nothing()
    {
        var h = new StageHarness(build: e =>
        {
            e.CreateObject("a").AddComponent<RandomActivation>();
            var b = e.CreateObject("b").AddComponent<RandomAnimation>();
            b.spriteRenderer = b.gameObject.AddComponent<SpriteRenderer>();
        });
        h.Run(1);
        Assert.True(h.log.Contains("RandomActivation en a: sin frames"));
        Assert.True(h.log.Contains("RandomAnimation en b: sin frames"));
        Assert.DoesNotContain(h.log.Lines, l => l.StartsWith("ERROR"));
    }

    [Fact]
    public void Destroying_the_object_stops_its_roulette()
    {
        GameObject go = null!;
        var h = new StageHarness(build: e =>
        {
            var frames = Enumerable.Range(0, 4).Select(i => (GameObject?)e.CreateObject("f" + i)).ToList();
            go = e.CreateObject("roulette");
            go.AddComponent<RandomActivation>().animationFrames = frames;
        });
        h.Run(0.3);
        // The routine must still be running here, or the zero after Destroy would prove nothing.
        Assert.Equal(1, h.e.Routines.Count);
        h.e.Destroy(go);
        h.Frame();
        Assert.Equal(0, h.e.Routines.Count);
    }
}

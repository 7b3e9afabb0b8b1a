/*
 * Checks the carols, the sound synthesised from them and the routines danced to them, then
 * DanceTimeline, which brings the three together. The score, sound and routine tests need no
 * engine: LowEnergy and Goertzel measure the samples, and Channels reduces a pose to a few
 * numbers. The timeline tests get an engine from Timeline with the sequence still hidden. They
 * show it, wait in real time until the music plays, and then advance frames and the mixer by hand.
 */
using FrostMasks.App.content.characters;
using FrostMasks.App.content.dances;
using FrostMasks.App.content.music;
using FrostMasks.App.stage;
using FrostMasks.Engine.Audio;
using FrostMasks.Engine.Core;

namespace FrostMasks.App.Tests.Stage;

public class MusicAndDanceTests
{
    public static IEnumerable<object[]> CarolNames => Carols.All.Select(c => new object[] { c.name });
    /// <summary>
    /// Indices into ByBackground, so a dance added there is tested without a change here.
    /// </summary>
    public static IEnumerable<object[]> Dances => Enumerable.Range(0, Choreographies.ByBackground.Length).Select(i => new object[] { i });

    /// <summary>
    /// Single throws unless exactly one carol has the name, so names must stay unique.
    /// </summary>
    private static CarolScore Carol(string name) => Carols.All.Single(c => c.name == name);

    [Theory]
    [MemberData(nameof(CarolNames))]
    public void Every_tune_fills_its_bars_exactly(string name)
    {
        var c = Carol(name);
        // There is one chord to a bar: 16 chords of 4 beats, for example, need a melody of 64
        // beats.
        Assert.Equal(c.chords.Length * c.beatsPerBar, c.melody.Sum(n => n.beats), 3);
        Assert.All(c.melody, n => Assert.True(n.beats > 0));
    }

    [Theory]
    [MemberData(nameof(CarolNames))]
    public void The_synthesised_carol_loops_its_length_is_loud_enough_and_never_clips(string name)
    {
        var c = Carol(name);
        var clip = CarolSynth.Clip(c);
        Assert.Equal(2, clip.channels);
        // A clip as long as its score can repeat without a gap; two decimals leave room for
        // rounding to whole samples.
        Assert.Equal(c.lengthSeconds, clip.length, 2);
        float peak = clip.samples.Max(MathF.Abs);
        // The upper bound is 0.9 plus a rounding margin, below the full scale of 1; the lower one
        // catches a nearly silent mix.
        Assert.InRange(peak, 0.3f, 0.9001f);
    }

    [Theory]
    [MemberData(nameof(CarolNames))]
    public void The_drums_land_on_the_beats_the_dancers_count(string name)
    {
        var c = Carol(name);
        var clip = CarolSynth.Clip(c);
        double onBeat = 0, offBeat = 0;
        int beats = (int)c.totalBeats;
        for (int b = 0; b < beats; b++)
        {
            onBeat += LowEnergy(clip, b * c.secondsPerBeat, 0.06f);
            // A window of the same 0.06 s, centred midway between beats. The other window begins
            // on the beat itself, because a drum's energy follows its onset.
            offBeat += LowEnergy(clip, (b + 0.5f) * c.secondsPerBeat - 0.03f, 0.06f);
        }
        // Compares sums over the whole carol, so a single beat without a drum does not fail it.
        Assert.True(onBeat > 2.5 * offBeat, $"{name}: low-frequency energy on the beat {onBeat:F1}, between {offBeat:F1}");
    }

    [Theory]
    [MemberData(nameof(CarolNames))]
    public void The_first_note_of_the_tune_sounds_at_its_pitch(string name)
    {
        var c = Carol(name);
        var clip = CarolSynth.Clip(c);
        var first = c.melody.First(n => n.pitch != Note.Rest);
        // Twelve semitones up: the note is looked for an octave above its written pitch.
        double f = CarolSynth.Frequency(first.pitch + 12);
        // A window of 0.15 s separates frequencies about 7 Hz apart. A semitone at 523 Hz is 31
        // Hz, so the right pitch stands out clearly.
        double at = Goertzel(clip, 0.01f, 0.15f, f);
        double beside = Goertzel(clip, 0.01f, 0.15f, f * 1.06);   // a semitone up
        Assert.True(at > 4 * beside, $"{name}: {at:F0} at {f:F0} Hz vs {beside:F0} a semitone up");
    }

    // Mean square of the left channel after a short moving average (the kick and the bass, not the bells).
    private static double LowEnergy(AudioClip clip, float start, float length)
    {
        int s0 = (int)(start * clip.frequency), n = (int)(length * clip.frequency);
        double sum = 0, acc = 0;
        // Averaging 40 samples flattens fast waves: at 44100 samples a second the first frequency
        // cancelled completely is about 1100 Hz.
        const int w = 40;
        for (int i = 0; i < n; i++)
        {
            int idx = Math.Clamp(s0 + i, 0, clip.frames - 1);
            // Samples alternate left and right, so frame idx has its left sample at idx * 2. The
            // clamp repeats the edge sample where a window runs past the clip.
            acc += clip.samples[idx * 2];
            // Takes out the sample that has just left the window, so acc holds the last 40. Before
            // that it is a partial sum still divided by 40, and the average fades in.
            if (i >= w) acc -= clip.samples[Math.Clamp(s0 + i - w, 0, clip.frames - 1) * 2];
            double lp = acc / w;
            sum += lp * lp;
        }
        // The sum is not divided by n, so results compare only between windows of equal length.
        return sum;
    }

    /// <summary>
    /// Measures the power at one frequency with the Goertzel recurrence, without computing a whole
    /// spectrum. The result grows with loudness and window length, so only ratios over the same
    /// window mean anything. Indices are not clamped: the window must lie inside the clip.
    /// </summary>
    private static double Goertzel(AudioClip clip, float start, float length, double freq)
    {
        int s0 = (int)(start * clip.frequency), n = (int)(length * clip.frequency);
        double k = 2 * Math.Cos(2 * Math.PI * freq / clip.frequency), s1 = 0, s2 = 0;
        for (int i = 0; i < n; i++)
        {
            double x = clip.samples[(s0 + i) * 2];
            double s = x + k * s1 - s2;
            s2 = s1; s1 = s;
        }
        return s1 * s1 + s2 * s2 - k * s1 * s2;
    }

    /// <summary>
    /// Gives one number per body part by adding its angles in degrees; hip offsets are scaled by
    /// 100 to centimetres. bodyTurn is not among them, because it wraps round and is compared
    /// separately.
    /// </summary>
    private static IEnumerable<(string name, Func<DancePose, float> value)> Channels() => new (string, Func<DancePose, float>)[]
    {
        ("hips height", p => p.hipsOffset.Y * 100), ("hips sway", p => p.hipsOffset.X * 100), ("hips", p => p.hipsTwist + p.hipsTilt),
        ("spine", p => p.spineLean + p.spineSide), ("head", p => p.headNod + p.headTilt + p.headTurn),
        ("left arm", p => p.armRaiseL + p.armForwardL), ("right arm", p => p.armRaiseR + p.armForwardR),
        ("left leg", p => p.legLiftL + p.kneeL + p.legOutL), ("right leg", p => p.legLiftR + p.kneeR + p.legOutR),
    };

    [Theory]
    [MemberData(nameof(Dances))]
    public void Every_routine_moves_the_whole_body_and_jumps(int k)
    {
        foreach (var routine in new[] { Choreographies.ByBackground[k].lead, Choreographies.ByBackground[k].backing })
        {
            var poses = Enumerable.Range(0, routine.totalBeats * 8).Select(i => routine.PoseAt(i / 8f)).ToList();
            foreach (var (name, value) in Channels())
            {
                float range = poses.Max(value) - poses.Min(value);
                // The prefixes pick out "hips height" and "hips sway", while plain "hips" is an
                // angle and needs 10. Renaming a channel can therefore change its threshold.
                float least = name.StartsWith("hips h") || name.StartsWith("hips s") ? 5 : 10;   // centimetres, else degrees
                Assert.True(range > least, $"{routine.name}: {name} moves only {range:F1}");
            }
        }
        var lead = Choreographies.ByBackground[k].lead;
        // Hips more than 5 cm above their resting height count as a jump; only the lead has to
        // make one.
        Assert.True(Enumerable.Range(0, lead.totalBeats * 8).Max(i => lead.PoseAt(i / 8f).hipsOffset.Y) > 0.05f, $"{lead.name} never leaves the ground");
    }

    [Theory]
    [MemberData(nameof(Dances))]
    public void The_body_dips_on_the_beat(int k)
    {
        var routine = Choreographies.ByBackground[k].lead;
        float onBeat = 0, between = 0;
        for (int b = 0; b < routine.totalBeats; b++)
        {
            // Summed over the whole routine, so a jump that lands high on one beat is allowed if
            // the others dip enough.
            onBeat += routine.PoseAt(b).hipsOffset.Y;
            between += routine.PoseAt(b + 0.5f).hipsOffset.Y;
        }
        Assert.True(onBeat < between, $"{routine.name}: hips at the beats {onBeat:F2}, between {between:F2}");
    }

    [Theory]
    [MemberData(nameof(Dances))]
    public void Figures_hand_over_smoothly_with_no_jump_between_frames(int k)
    {
        foreach (var routine in new[] { Choreographies.ByBackground[k].lead, Choreographies.ByBackground[k].backing })
        {
            // 60 frames a second at the carol's tempo, over two loops of the routine.
            float beatsPerFrame = Choreographies.ByBackground[k].carol.beatsPerMinute / 60f / 60f;
            var previous = routine.PoseAt(0);
            // At 120 beats a minute a step is 120 / 60 / 60 = 0.033 beats. The second loop brings
            // in the seam where the last beat meets the first.
            for (float b = beatsPerFrame; b < routine.totalBeats * 2; b += beatsPerFrame)
            {
                var p = routine.PoseAt(b);
                foreach (var (name, value) in Channels())
                    Assert.True(MathF.Abs(value(p) - value(previous)) < 25, $"{routine.name}: {name} jumps at beat {b:F2}");
                float turn = MathF.Abs(p.bodyTurn - previous.bodyTurn) % 360;
                // Takes the shorter way round: from 359 to 1 degree the difference is 358, but the
                // real turn is 360 - 358 = 2.
                Assert.True(MathF.Min(turn, 360 - turn) < 25, $"{routine.name}: turn jumps at beat {b:F2}");
                previous = p;
            }
        }
    }

    /// <summary>
    /// The sequence is made inactive before its components are added, so nothing plays until a test
    /// shows it. The lead is a separate object and stays active when the sequence is hidden.
    /// </summary>
    private static (StageHarness h, CharacterRig lead, GameObject timeline, DanceTimeline dt) Timeline()
    {
        CharacterRig lead = null!;
        GameObject tl = null!;
        DanceTimeline dt = null!;
        var h = new StageHarness(build: e =>
        {
            lead = CharacterFactory.Create(e, 1, null).GetComponent<CharacterRig>()!;
            tl = e.CreateObject("Timeline1");
            tl.SetActive(false);
            dt = tl.AddComponent<DanceTimeline>();
            dt.dance = Choreographies.Village;
            dt.lead = lead;
            dt.music = tl.AddComponent<AudioSource>();
        });
        h.Frame();
        return (h, lead, tl, dt);
    }

    [Fact]
    public void A_shown_sequence_plays_its_carol_and_the_lead_dances_hidden_it_stops_and_the_lead_idles()
    {
        var (h, lead, tl, dt) = Timeline();
        tl.SetActive(true);
        // The limit is in real time because the music may start only some frames after the
        // sequence is shown. After 20 s the loop gives up and the next assertion fails.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!dt.music!.isPlaying && DateTime.UtcNow < deadline) { h.Frame(); Thread.Sleep(1); }
        Assert.True(dt.music.isPlaying);
        Assert.Equal("Jingle Bells", dt.music.clip!.name);
        h.Run(0.5);
        // Equality means that the dance posed the lead in this very frame; once the sequence is
        // hidden the number must fall behind.
        Assert.Equal(h.e.Time.frameCount, lead.dancedFrame);
        // The music's clock leads the dance once the mixer plays it.
        h.e.Audio.Advance(1f);
        h.Frame();
        Assert.Equal(dt.music.time, (float)dt.danceSeconds, 2);

        var handL = lead.Joint("shoulderL")!;
        // Kept to show later that the idle animation has moved the same joint away from its danced
        // position.
        var dancedRotation = handL.localRotation;

        tl.SetActive(false);
        Assert.False(dt.music.isPlaying);
        h.Run(0.5);
        Assert.NotEqual(h.e.Time.frameCount, lead.dancedFrame);
        Assert.Equal("Idle", lead.GetComponent<FrostMasks.Engine.Animation.Animator>()!.currentName);
        Assert.NotEqual(dancedRotation, handL.localRotation);
    }

    [Fact]
    public void With_a_sound_device_the_dance_follows_its_music_in_even_steps()
    {
        var (h, _, tl, dt) = Timeline();
        tl.SetActive(true);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!dt.music!.isPlaying && DateTime.UtcNow < deadline) { h.Frame(1 / 30.0); Thread.Sleep(1); }
        Assert.True(dt.music.isPlaying);
        // As the host feeds a sound device: after each 33 ms frame it mixes the 2048-frame chunks whose buffers
        // came free, so the music moves 46 ms in most frames and not at all in the others.
        const int chunk = 2048;
        double frame = 1 / 30.0, chunkSeconds = (double)chunk / h.e.Audio.outputRate, clock = 0;
        var buffer = new float[chunk * 2];
        long mixed = 0;
        var steps = new List<double>();
        double last = dt.danceSeconds, furthest = 0;
        for (int f = 0; f < 150; f++)
        {
            h.Frame(frame);
            // Leaves the first 30 frames, one second, for the dance's clock to settle, and
            // measures the other 120.
            if (f >= 30)
            {
                steps.Add((dt.danceSeconds - last) * 1000);
                furthest = Math.Max(furthest, Math.Abs(dt.music.time - dt.danceSeconds));
            }
            last = dt.danceSeconds;
            clock += frame;
            // Tops the mixer up to two chunks beyond the elapsed time: with chunks of 46 ms, the
            // first frame mixes two, the second and third one each and the fourth none.
            for (; mixed < (long)(clock / chunkSeconds) + 2; mixed++) h.e.Audio.Mix(buffer, chunk);
        }
        double mean = steps.Average(), spread = Math.Sqrt(steps.Average(x => (x - mean) * (x - mean)));
        // Jumping to the music's position each time it moved made steps of 13, 33 and 46 ms (a spread of 14 ms).
        Assert.InRange(mean, 30, 37);
        Assert.True(spread < 8, $"the dance's steps spread by {spread:0.0} ms a frame");
        // The music moves in whole chunks, so the dance may differ from it by up to a chunk and a
        // frame, about 46 + 33 = 80 ms.
        Assert.True(furthest < chunkSeconds + frame, $"the dance strayed {furthest * 1000:0} ms from its music");
    }

    [Fact]
    public void The_master_volume_scales_the_dance_music()
    {
        var (h, _, tl, dt) = Timeline();
        tl.SetActive(true);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!dt.music!.isPlaying && DateTime.UtcNow < deadline) { h.Frame(); Thread.Sleep(1); }
        float Loudest(float volume)
        {
            h.e.Audio.masterVolume = volume;
            // Goes back to the same point before each mix, so the three volumes are measured on
            // the same stretch of music.
            dt.music!.time = 0.2f;
            var buf = new float[4410 * 2];
            h.e.Audio.Mix(buf, 4410);
            return buf.Max(MathF.Abs);
        }
        float full = Loudest(1f), half = Loudest(0.5f), mute = Loudest(0f);
        // Guards the next check, which silence would also pass.
        Assert.True(full > 0.05f);
        Assert.Equal(full / 2, half, 3);
        Assert.Equal(0f, mute);
    }
}

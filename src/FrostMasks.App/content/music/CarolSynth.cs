/*
 * Renders a carol to stereo samples by adding voices into one float buffer per side. Clip is the
 * cached way in; Render does the work: it lays out the melody, then the drums, bass and pad bar by
 * bar, and last scales and interleaves the sum. The voice methods add through Put, which wraps
 * indices round the buffer, so a sound that runs past the end continues at the start. The buffers
 * belong to one Render call, and all voices must be in before the peak is measured.
 */
using System.Collections.Concurrent;
using FrostMasks.Engine.Audio;

namespace FrostMasks.App.content.music;

/// <summary>
/// Plays a carol's note tables into a looping stereo clip: a music-box bell for the tune, a soft
/// plucked bass on the chord roots, a warm pad, a kick on every beat and sleigh bells off the beat.
/// </summary>
public static class CarolSynth
{
    public const int SampleRate = 44100;

    /// <summary>
    /// Keyed by the score's name alone, so two scores with the same name would share whichever clip
    /// was stored first.
    /// </summary>
    private static readonly ConcurrentDictionary<string, AudioClip> Rendered = new();

    /// <summary>The clip of a carol, rendered once per run.</summary>
    public static AudioClip Clip(CarolScore score) => Rendered.GetOrAdd(score.name, _ => Render(score));

    /// <summary>
    /// Equal temperament from note 69 at 440 Hz, doubling every 12 notes: 81 gives 880 Hz and 60
    /// about 261.6 Hz.
    /// </summary>
    public static double Frequency(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    public static AudioClip Render(CarolScore score, int sampleRate = SampleRate)
    {
        float spb = score.secondsPerBeat;
        // The length comes from the chord bars, not the melody: 32 bars of 4 beats at 132 beats
        // per minute last about 58.2 seconds. A longer melody would wrap onto the opening.
        int frames = (int)(score.lengthSeconds * sampleRate);
        var left = new float[frames];
        var right = new float[frames];

        // Tune: bell partials with a fast attack and a long decay, a little to the right.
        float beat = 0;
        foreach (var note in score.melody)
        {
            // The tune sounds an octave above its written pitch, clear of the chords: 64 plays as
            // 76, about 659 Hz.
            if (note.pitch != Note.Rest)
                Bell(left, right, sampleRate, beat * spb, note.beats * spb, Frequency(note.pitch + 12), 0.30f, pan: 0.15f);
            // Rests advance the beat too; otherwise the notes after them would come early.
            beat += note.beats;
        }

        // Harmony and rhythm per bar, counted after the pickup.
        int bars = score.chords.Length;
        for (int bar = 0; bar < bars; bar++)
        {
            // With a pickup the last bar crosses the loop point. For 16 bars of 3 and a pickup of
            // 1, it starts at beat 46 and its third beat wraps to 0, under the opening pickup.
            float barStart = (score.pickupBeats + bar * score.beatsPerBar) % score.totalBeats;
            int root = score.chords[bar];
            // minorBars counts from 1, the loop from 0.
            bool minor = score.minorBars.Contains(bar + 1);
            int third = root + (minor ? 3 : 4), fifth = root + 7;
            for (int b = 0; b < score.beatsPerBar; b++)
            {
                float t = ((barStart + b) % score.totalBeats) * spb;
                // Strong beats are the first, and in four also the third. They get the louder kick
                // and the root in the bass; in three, the weak beats get the fifth instead.
                bool strong = b == 0 || (score.beatsPerBar == 4 && b == 2);
                Kick(left, right, sampleRate, t, strong ? 0.38f : 0.22f);
                if (strong) Pluck(left, right, sampleRate, t, spb * 1.8f, Frequency(root - 12), 0.3f);
                else if (score.beatsPerBar == 3) Pluck(left, right, sampleRate, t, spb * 0.8f, Frequency(fifth - 12), 0.16f);
                // The seed depends only on bar and beat, so every render of a score gives the same
                // noise.
                SleighBells(left, right, sampleRate, t + spb * 0.5f, 0.07f, bar * 31 + b);
                if (score.beatsPerBar == 4 && b % 2 == 1) SleighBells(left, right, sampleRate, t, 0.05f, bar * 17 + b + 7);
            }
            float pad = ((barStart) % score.totalBeats) * spb;
            foreach (var p in new[] { root, third, fifth })
                Pad(left, right, sampleRate, pad, score.beatsPerBar * spb, Frequency(p), 0.045f);
        }

        var interleaved = new float[frames * 2];
        float peak = 0;
        for (int i = 0; i < frames; i++) peak = MathF.Max(peak, MathF.Max(MathF.Abs(left[i]), MathF.Abs(right[i])));
        // Only ever turns down: a peak of 1.5 gives a gain of 0.6, a quiet mix keeps 1. One gain
        // for both sides preserves the stereo balance.
        float gain = peak > 0.9f ? 0.9f / peak : 1f;
        for (int i = 0; i < frames; i++)
        {
            interleaved[i * 2] = left[i] * gain;
            interleaved[i * 2 + 1] = right[i] * gain;
        }
        return new AudioClip(score.name, interleaved, 2, sampleRate);
    }

    // Writes wrap around the end so the loop point is seamless.
    private static void Put(float[] l, float[] r, int i, float v, float pan)
    {
        // Needs a non-empty buffer and an index of zero or more.
        i %= l.Length;
        l[i] += v * (1 - pan);
        r[i] += v * (1 + pan);
    }

    private static void Bell(float[] l, float[] r, int rate, float start, float length, double f, float amp, float pan)
    {
        // The extra 0.6 seconds hold the release, which starts at the note's length and overlaps
        // the next note.
        int s0 = (int)(start * rate), n = (int)((length + 0.6f) * rate);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / rate;
            double release = t > length ? Math.Exp(-(t - length) * 9) : 1;
            double env = Math.Min(1, t * 400) * Math.Exp(-t * 3.2) * release;
            double vib = 1 + 0.002 * Math.Sin(2 * Math.PI * 5.5 * t);
            double v = Math.Sin(2 * Math.PI * f * vib * t) + 0.35 * Math.Sin(2 * Math.PI * f * 2 * t) * Math.Exp(-t * 6) + 0.12 * Math.Sin(2 * Math.PI * f * 3.01 * t) * Math.Exp(-t * 9);
            Put(l, r, s0 + i, (float)(v * env * amp), pan);
        }
    }

    private static void Pluck(float[] l, float[] r, int rate, float start, float length, double f, float amp)
    {
        int s0 = (int)(start * rate), n = (int)(length * rate);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / rate;
            // Rises in about 3 ms and fades to zero over the last 25 ms, so the cut at the end
            // doesn't click.
            double env = Math.Min(1, t * 300) * Math.Exp(-t * 4.5) * Math.Min(1, (length - t) * 40);
            double phase = (f * t) % 1.0;
            // Triangle wave from -1 at phase 0 up to 1 at phase 0.5 and back.
            double tri = 1 - 4 * Math.Abs(phase - 0.5);
            Put(l, r, s0 + i, (float)((0.7 * tri + 0.3 * Math.Sin(2 * Math.PI * f * t)) * env * amp), -0.1f);
        }
    }

    private static void Pad(float[] l, float[] r, int rate, float start, float length, double f, float amp)
    {
        int s0 = (int)(start * rate), n = (int)(length * rate);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / rate;
            double env = Math.Min(1, t * 6) * Math.Min(1, (length - t) * 6);
            // The second sine is 0.3 percent sharp, so the two drift in and out of step and the
            // chord moves slowly.
            double v = Math.Sin(2 * Math.PI * f * t) + 0.3 * Math.Sin(2 * Math.PI * f * 1.003 * t + 1);
            Put(l, r, s0 + i, (float)(v * env * amp), -0.2f);
        }
    }

    private static void Kick(float[] l, float[] r, int rate, float start, float amp)
    {
        int s0 = (int)(start * rate), n = (int)(0.18f * rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / rate;
            double f = 50 + 90 * Math.Exp(-t * 30);
            // The pitch falls from 140 Hz towards 50, so the phase is summed sample by sample;
            // multiplying the current frequency by t would distort the sweep.
            phase += 2 * Math.PI * f / rate;
            Put(l, r, s0 + i, (float)(Math.Sin(phase) * Math.Exp(-t * 18) * amp), 0);
        }
    }

    private static void SleighBells(float[] l, float[] r, int rate, float start, float amp, int seed)
    {
        var rng = new Random(seed);
        int s0 = (int)(start * rate), n = (int)(0.09f * rate);
        double hp = 0, last = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / rate;
            double noise = rng.NextDouble() * 2 - 1;
            hp = 0.6 * (hp + noise - last);   // high-pass: the jingle, not the hiss
            last = noise;
            double shimmer = 0.5 + 0.5 * Math.Sin(2 * Math.PI * 38 * t);
            Put(l, r, s0 + i, (float)(hp * Math.Exp(-t * 45) * shimmer * amp), 0.35f);
        }
    }
}

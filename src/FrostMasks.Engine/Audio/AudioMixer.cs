namespace FrostMasks.Engine.Audio;

/// <summary>
/// Mixes every playing source into stereo frames at the output rate, scaled by the master volume.
/// The host pulls from it on the main thread as its audio stream needs data.
/// </summary>
public sealed class AudioMixer
{
    private readonly List<AudioSource> sources = new();
    private float[] advanceScratch = Array.Empty<float>();
    private double advanceCarry;

    /// <summary>Master volume, 0..1; 0 mutes everything.</summary>
    public float masterVolume = 1f;
    public int outputRate = 44100;

    /// <summary>Frames mixed so far; the clock of the music.</summary>
    public long framesMixed { get; private set; }

    /// <summary>
    /// Every mixed block as it leaves the mixer (interleaved stereo, then the frame count), on the thread
    /// that mixes; for a recording of what the app plays. The block is reused: copy what must be kept.
    /// </summary>
    public event Action<float[], int>? Mixed;

    internal void Register(AudioSource s)
    {
        if (!sources.Contains(s)) sources.Add(s);
    }

    /// <summary>Fills interleaved stereo frames.</summary>
    public void Mix(float[] stereo, int frames)
    {
        Array.Clear(stereo, 0, frames * 2);
        sources.RemoveAll(s => s.isDestroyed || s.clip == null);
        foreach (var s in sources)
        {
            if (!s.isPlaying || s.clip == null) continue;
            var clip = s.clip;
            double step = (double)clip.frequency / outputRate;
            float vol = s.mute ? 0 : s.volume * masterVolume;
            for (int f = 0; f < frames; f++)
            {
                int idx = (int)s.position;
                if (idx >= clip.frames)
                {
                    if (s.loop) { s.position -= clip.frames; idx = (int)s.position; }
                    else { s.isPlaying = false; s.position = 0; break; }
                }
                float l = clip.samples[idx * clip.channels];
                float r = clip.channels > 1 ? clip.samples[idx * clip.channels + 1] : l;
                stereo[f * 2] += l * vol;
                stereo[f * 2 + 1] += r * vol;
                s.position += step;
            }
        }
        for (int i = 0; i < frames * 2; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
        framesMixed += frames;
        Mixed?.Invoke(stereo, frames);
    }

    /// <summary>Advances sources without producing sound, for hosts without an audio device.</summary>
    public void Advance(float seconds)
    {
        // The fractions of a frame are carried, so music without a device keeps the real clock.
        advanceCarry += seconds * outputRate;
        int frames = (int)advanceCarry;
        if (frames <= 0) return;
        advanceCarry -= frames;
        if (advanceScratch.Length < frames * 2) advanceScratch = new float[frames * 2];
        Mix(advanceScratch, frames);
    }
}

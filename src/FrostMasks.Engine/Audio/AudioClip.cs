/*
 * Holds decoded sound and derives its duration from the sample count, channels and rate.
 */
namespace FrostMasks.Engine.Audio;

/// <summary>Sound as float samples in -1..1, interleaved by channel.</summary>
public sealed class AudioClip
{
    public readonly string name;
    public readonly float[] samples;
    public readonly int channels;
    public readonly int frequency;

    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        // Both values are divisors below, so zero must be refused here.
        if (channels <= 0 || frequency <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        this.name = name;
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
    }

    /// <summary>
    /// 88200 stereo samples give 44100 frames, which last 1 second at 44100 Hz.
    /// </summary>
    public int frames => samples.Length / channels;
    public float length => (float)frames / frequency;
}

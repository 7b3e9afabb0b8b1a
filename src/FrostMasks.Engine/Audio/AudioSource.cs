/*
 * Keeps the playback state that the mixer reads and advances: Play and UnPause register the
 * source, and the mixer clears isPlaying when a clip that does not loop ends.
 */
using FrostMasks.Engine.Core;

namespace FrostMasks.Engine.Audio;

/// <summary>Plays a clip through the engine's mixer.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake;
    public float volume = 1f;
    public bool mute;

    /// <summary>Read position in frames of the clip; advanced by the mixer.</summary>
    internal double position;

    public bool isPlaying { get; internal set; }

    public float time
    {
        get => clip == null ? 0 : (float)(position / clip.frequency);
        // Seconds are clamped to the clip, then stored as frames: 5 on a 2-second clip at 22050 Hz
        // becomes 44100.
        set { if (clip != null) position = Math.Clamp(value, 0, clip.length) * clip.frequency; }
    }

    public override void Start()
    {
        if (playOnAwake) Play();
    }

    public void Play()
    {
        if (clip == null) return;
        position = 0;
        isPlaying = true;
        Game.Audio.Register(this);
    }

    public void Stop()
    {
        isPlaying = false;
        position = 0;
    }

    public void Pause() => isPlaying = false;

    public void UnPause()
    {
        if (clip == null) return;
        isPlaying = true;
        // Registers again because the mixer drops sources whose clip is null; a source already
        // listed is not added twice.
        Game.Audio.Register(this);
    }

    /// <summary>
    /// Keeps the position, so UnPause can continue from there.
    /// </summary>
    public override void OnDisable() => isPlaying = false;
}

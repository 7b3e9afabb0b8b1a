using System.Collections.Concurrent;

namespace FrostMasks.App.content.music;

/// <summary>
/// How wide a singer's mouth is at a moment of a carol: open on each melody note (a little wider on higher
/// notes), closing towards its end so repeated notes read as separate syllables, shut on rests.
/// </summary>
public static class MelodyMouth
{
    /// <summary>Seconds the mouth takes to open at a note's start, and at most to close before its end.</summary>
    public const float Attack = 0.06f, Release = 0.12f;
    /// <summary>How open the mouth stays at the very end of a note before the next one.</summary>
    public const float Between = 0.15f;

    private sealed record Track(float[] onsets, Note[] notes, int lowest, int highest, float beats);

    private static readonly ConcurrentDictionary<CarolScore, Track> Tracks = new();

    /// <summary>0 (shut) to 1 (wide), at <paramref name="seconds"/> since the carol started; the carol loops.</summary>
    public static float Opening(CarolScore score, double seconds)
    {
        var track = Tracks.GetOrAdd(score, Build);
        if (track.notes.Length == 0 || track.beats <= 0 || !double.IsFinite(seconds)) return 0f;
        float spb = score.secondsPerBeat;
        float beat = (float)(((seconds / spb) % track.beats + track.beats) % track.beats);
        int i = Array.BinarySearch(track.onsets, beat);
        if (i < 0) i = ~i - 1;
        if (i < 0 || i >= track.notes.Length) return 0f;
        var note = track.notes[i];
        if (note.pitch == Note.Rest) return 0f;
        float into = (beat - track.onsets[i]) * spb, length = note.beats * spb;
        if (into >= length) return 0f;
        float height = track.highest > track.lowest ? (note.pitch - track.lowest) / (float)(track.highest - track.lowest) : 0.5f;
        float level = 0.7f + 0.3f * height;
        float release = MathF.Min(Release, length * 0.4f);
        float rise = Math.Clamp(into / MathF.Min(Attack, length * 0.3f), 0f, 1f);
        float fall = Math.Clamp((length - into) / release, 0f, 1f);
        return level * rise * (Between + (1 - Between) * fall);
    }

    private static Track Build(CarolScore score)
    {
        var onsets = new float[score.melody.Length];
        float beat = 0;
        for (int i = 0; i < onsets.Length; i++)
        {
            onsets[i] = beat;
            beat += score.melody[i].beats;
        }
        var sung = score.melody.Where(n => n.pitch != Note.Rest).Select(n => n.pitch).DefaultIfEmpty(60).ToArray();
        // The synth loops over the bars, so the tune wraps there too.
        return new Track(onsets, score.melody, sung.Min(), sung.Max(), score.totalBeats > 0 ? score.totalBeats : beat);
    }
}

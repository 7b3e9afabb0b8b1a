namespace FrostMasks.App.content.music;

/// <summary>
/// A carol as note tables: the tune, one chord root per bar for the bass and the harmony, a tempo
/// and a metre. Bars are counted from the first full bar; a pickup sits before it.
/// </summary>
public sealed class CarolScore
{
    public required string name { get; init; }
    public required float beatsPerMinute { get; init; }
    public required int beatsPerBar { get; init; }
    public required Note[] melody { get; init; }
    /// <summary>Root of the chord of each bar (MIDI), major unless listed in <see cref="minorBars"/>.</summary>
    public required int[] chords { get; init; }
    public int[] minorBars { get; init; } = Array.Empty<int>();
    /// <summary>Beats of the melody before the first full bar.</summary>
    public float pickupBeats { get; init; }

    public float secondsPerBeat => 60f / beatsPerMinute;
    public float totalBeats => chords.Length * beatsPerBar;
    public float lengthSeconds => totalBeats * secondsPerBeat;
}

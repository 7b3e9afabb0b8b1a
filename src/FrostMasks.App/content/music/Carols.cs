/*
 * Holds the carols as static scores built from compact tables: N turns pitch and length pairs into
 * notes, and Repeat writes a section out several times. The melody and the chords are separate
 * tables that must cover the same number of beats, since the chord count sets the loop length.
 * Deck the Halls, for example, has 64 beats of melody over 16 bars of 4. With a pickup, the last
 * bar is short by that much: We Wish You has 1 + 6 + 6 + 6 + 5 = 24 beats for 8 bars of 3.
 */
namespace FrostMasks.App.content.music;

/// <summary>Traditional, public-domain carols written out as note tables.</summary>
public static class Carols
{
    // Pitches by name, octave 4 around middle C.
    private const int G3 = 55, A3 = 57, B3 = 59, C4 = 60, D4 = 62, E4 = 64, F4 = 65, Fs4 = 66, G4 = 67, A4 = 69, B4 = 71, C5 = 72, D5 = 74, E5 = 76;
    private const int R = Note.Rest;

    /// <summary>
    /// Keeps the order given, which is the playing order, since notes carry lengths but no start
    /// times. Whole lengths convert from int by themselves; halves need the f suffix to fit the
    /// float.
    /// </summary>
    private static Note[] N(params (int p, float b)[] notes) => notes.Select(n => new Note(n.p, n.b)).ToArray();

    /// <summary>Jingle Bells, the chorus twice, in C.</summary>
    public static readonly CarolScore JingleBells = new()
    {
        name = "Jingle Bells",
        beatsPerMinute = 132,
        beatsPerBar = 4,
        melody = Repeat(2, N(
            (E4, 1), (E4, 1), (E4, 2), (E4, 1), (E4, 1), (E4, 2),
            (E4, 1), (G4, 1), (C4, 1.5f), (D4, 0.5f), (E4, 4),
            (F4, 1), (F4, 1), (F4, 1.5f), (F4, 0.5f), (F4, 1), (E4, 1), (E4, 1), (E4, 0.5f), (E4, 0.5f),
            (E4, 1), (D4, 1), (D4, 1), (E4, 1), (D4, 2), (G4, 2),
            (E4, 1), (E4, 1), (E4, 2), (E4, 1), (E4, 1), (E4, 2),
            (E4, 1), (G4, 1), (C4, 1.5f), (D4, 0.5f), (E4, 4),
            (F4, 1), (F4, 1), (F4, 1.5f), (F4, 0.5f), (F4, 1), (E4, 1), (E4, 1), (E4, 0.5f), (E4, 0.5f),
            (G4, 1), (G4, 1), (F4, 1), (D4, 1), (C4, 4))),
        chords = Repeat(2, new[] { C4, C4, C4, C4, F4, C4, D4, G3, C4, C4, C4, C4, F4, C4, G3, C4 }),
    };

    /// <summary>Deck the Halls, in C.</summary>
    public static readonly CarolScore DeckTheHalls = new()
    {
        name = "Deck the Halls",
        beatsPerMinute = 116,
        beatsPerBar = 4,
        melody = N(
            (G4, 1.5f), (F4, 0.5f), (E4, 1), (D4, 1), (C4, 1), (D4, 1), (E4, 1), (C4, 1),
            (D4, 0.5f), (E4, 0.5f), (F4, 0.5f), (D4, 0.5f), (E4, 1.5f), (D4, 0.5f), (C4, 1), (B3, 1), (C4, 2),
            (G4, 1.5f), (F4, 0.5f), (E4, 1), (D4, 1), (C4, 1), (D4, 1), (E4, 1), (C4, 1),
            (D4, 0.5f), (E4, 0.5f), (F4, 0.5f), (D4, 0.5f), (E4, 1.5f), (D4, 0.5f), (C4, 1), (B3, 1), (C4, 2),
            (D4, 1.5f), (E4, 0.5f), (F4, 1), (D4, 1), (E4, 1.5f), (F4, 0.5f), (G4, 1), (D4, 1),
            (E4, 0.5f), (Fs4, 0.5f), (G4, 1), (A4, 0.5f), (B4, 0.5f), (C5, 1), (B4, 1), (A4, 1), (G4, 2),
            (G4, 1.5f), (F4, 0.5f), (E4, 1), (D4, 1), (C4, 1), (D4, 1), (E4, 1), (C4, 1),
            (A4, 0.5f), (A4, 0.5f), (A4, 0.5f), (A4, 0.5f), (G4, 1.5f), (F4, 0.5f), (E4, 1), (D4, 1), (C4, 2)),
        chords = new[] { C4, C4, G3, C4, C4, C4, G3, C4, G3, C4, D4, G3, C4, C4, F4, C4 },
    };

    /// <summary>We Wish You a Merry Christmas, in G, in three.</summary>
    public static readonly CarolScore WeWishYou = new()
    {
        name = "We Wish You a Merry Christmas",
        beatsPerMinute = 152,
        beatsPerBar = 3,
        pickupBeats = 1,
        melody = Repeat(2, N(
            (D4, 1),
            (G4, 1), (G4, 0.5f), (A4, 0.5f), (G4, 0.5f), (Fs4, 0.5f), (E4, 1), (E4, 1), (E4, 1),
            (A4, 1), (A4, 0.5f), (B4, 0.5f), (A4, 0.5f), (G4, 0.5f), (Fs4, 1), (D4, 1), (D4, 1),
            (B4, 1), (B4, 0.5f), (C5, 0.5f), (B4, 0.5f), (A4, 0.5f), (G4, 1), (E4, 1), (D4, 0.5f), (D4, 0.5f),
            (E4, 1), (A4, 1), (Fs4, 1), (G4, 2))),
        chords = Repeat(2, new[] { G3, C4, A3, D4, B3, C4, D4, G3 }),
        minorBars = new[] { 2, 4, 10, 12 },
    };

    /// <summary>Joy to the World, in C.</summary>
    public static readonly CarolScore JoyToTheWorld = new()
    {
        name = "Joy to the World",
        beatsPerMinute = 120,
        beatsPerBar = 4,
        melody = N(
            (C5, 2), (B4, 1.5f), (A4, 0.5f), (G4, 3), (F4, 1),
            (E4, 2), (D4, 2), (C4, 3), (G4, 1),
            (A4, 3), (A4, 1), (B4, 3), (B4, 1),
            (C5, 3), (C5, 1), (C5, 1), (B4, 1), (A4, 1), (G4, 1),
            (G4, 1.5f), (F4, 0.5f), (E4, 1), (C5, 1), (C5, 1), (B4, 1), (A4, 1), (G4, 1),
            (G4, 1.5f), (F4, 0.5f), (E4, 1), (E4, 1), (E4, 1), (E4, 1), (E4, 1), (E4, 0.5f), (F4, 0.5f),
            (G4, 3), (F4, 0.5f), (E4, 0.5f), (D4, 1), (D4, 1), (D4, 1), (D4, 0.5f), (E4, 0.5f),
            (F4, 3), (E4, 0.5f), (D4, 0.5f), (C4, 1), (C5, 2), (A4, 1),
            (G4, 1.5f), (F4, 0.5f), (E4, 1), (F4, 1), (E4, 2), (D4, 2), (C4, 4)),
        chords = new[] { C4, C4, G3, C4, F4, G3, C4, C4, C4, C4, C4, C4, G3, G3, F4, C4, C4, G3, C4 },
    };

    /// <summary>
    /// Must stay below the four scores: static fields are initialised in the order they are
    /// written, so placed above them this array would capture nulls.
    /// </summary>
    public static readonly CarolScore[] All = { JingleBells, DeckTheHalls, WeWishYou, JoyToTheWorld };

    /// <summary>
    /// Joins the copies end to end in a new array. Bar numbers are not shifted along with them, so
    /// minorBars has to list each pass itself: We Wish You repeats 8 bars, and its minor bars 2 and
    /// 4 return as 10 and 12.
    /// </summary>
    private static T[] Repeat<T>(int times, T[] items) => Enumerable.Range(0, times).SelectMany(_ => items).ToArray();
}

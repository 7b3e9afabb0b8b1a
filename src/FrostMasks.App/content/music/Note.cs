namespace FrostMasks.App.content.music;

/// <summary>One note of a melody: a MIDI pitch (60 = middle C; <see cref="Rest"/> for silence) and its length in beats.</summary>
public readonly record struct Note(int pitch, float beats)
{
    public const int Rest = -1;
}

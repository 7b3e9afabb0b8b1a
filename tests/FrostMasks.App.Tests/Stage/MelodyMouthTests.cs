using FrostMasks.App.content.music;

namespace FrostMasks.App.Tests.Stage;

public class MelodyMouthTests
{
    // Four beats at 60 per minute: two repeated notes, a rest, then a high note.
    private static readonly CarolScore Tune = new()
    {
        name = "test tune",
        beatsPerMinute = 60,
        beatsPerBar = 4,
        melody = new[] { new Note(60, 1), new Note(60, 1), new Note(Note.Rest, 1), new Note(72, 1) },
        chords = new[] { 60 },
    };

    [Theory]
    [InlineData(0.5, 0.6, 0.75)]     // in the first (low) note
    [InlineData(2.5, 0.0, 0.0)]      // the rest
    [InlineData(3.5, 0.95, 1.0)]     // the high note opens wider
    [InlineData(4.5, 0.6, 0.75)]     // the tune loops
    [InlineData(-3.5, 0.6, 0.75)]    // and runs backwards the same way
    public void The_mouth_opens_on_notes_wider_on_high_ones_and_shuts_on_rests(double seconds, float min, float max)
    {
        Assert.InRange(MelodyMouth.Opening(Tune, seconds), min, max);
    }

    [Fact]
    public void Repeated_notes_are_sung_as_separate_syllables()
    {
        float middle = MelodyMouth.Opening(Tune, 0.5);
        float atTheJoin = MelodyMouth.Opening(Tune, 0.999);
        float justAfter = MelodyMouth.Opening(Tune, 1.001);
        Assert.True(atTheJoin < middle * 0.3f, $"{atTheJoin} at the join, {middle} mid-note");
        Assert.True(justAfter < middle * 0.3f);
        Assert.True(MelodyMouth.Opening(Tune, 1.1) > middle * 0.9f);
    }

    [Fact]
    public void Every_carol_of_the_stage_is_sung()
    {
        foreach (var d in FrostMasks.App.content.dances.Choreographies.ByBackground)
        {
            var carol = d.carol;
            var samples = Enumerable.Range(0, 400).Select(i => MelodyMouth.Opening(carol, i * carol.lengthSeconds / 400)).ToArray();
            Assert.True(samples.Count(s => s > 0.5f) > 100, carol.name);
            Assert.Contains(samples, s => s < 0.2f);
        }
    }
}

/*
 * Tests that the hub cuts overlong lines to LogHub.MaxLineChars, ending them with a note of how
 * many characters went, and that the cut falls between whole characters.
 */
using FrostMasks.Engine.Logging;

namespace FrostMasks.Engine.Tests;

public sealed class LogLineLimitTests
{
    [Theory]
    [InlineData(10, false)]
    [InlineData(LogHub.MaxLineChars, false)]
    [InlineData(LogHub.MaxLineChars + 1, true)]
    [InlineData(5_000_000, true)]
    public void A_line_longer_than_the_limit_is_cut_and_says_how_much_went(int length, bool cut)
    {
        var hub = new LogHub();
        var sink = new MemoryLogSink();
        hub.Attach(sink);
        // "reply: " is 7 characters, so the line handed in is exactly "length" long.
        hub.Write("reply: " + new string('x', length - 7));

        var line = Assert.Single(sink.Lines);
        Assert.True(line.Length <= LogHub.MaxLineChars);
        if (!cut) { Assert.Equal(length, line.Length); return; }
        Assert.StartsWith("reply: xxx", line);
        var counted = int.Parse(System.Text.RegularExpressions.Regex.Match(line, @"\[(\d+) more characters cut\]$").Groups[1].Value);
        // Text kept plus characters reported cut must equal the input length, so the note's own
        // length may not be counted as kept text.
        Assert.Equal(length, line.IndexOf(" … [", StringComparison.Ordinal) + counted);
    }

    [Fact]
    public void A_cut_never_splits_a_surrogate_pair()
    {
        var emoji = string.Concat(Enumerable.Repeat("🎄", LogHub.MaxLineChars));
        var line = LogHub.Clip(emoji);
        var kept = line[..line.IndexOf(" … [", StringComparison.Ordinal)];
        // The emoji takes two UTF-16 units, so an odd number of kept units would mean half a pair
        // was left at the end.
        Assert.Equal(0, kept.Length % 2);
        Assert.False(char.IsHighSurrogate(kept[^1]));
    }
}

using FrostMasks.Desktop.Rendering;
using FrostMasks.Engine;

namespace FrostMasks.Desktop.Tests;

public class TextRasterizerTests
{
    private static readonly TextRasterizer Text = new();

    private static TextRasterizer.Style Style(Color colour, Color outline = default, float outlineWidth = 0, Color shadow = default) =>
        new(48, false, TextAnchor.MiddleCenter, false, colour, outline, outlineWidth, shadow, 1.2f);

    private static IEnumerable<(byte r, byte g, byte b, byte a)> Pixels(byte[] rgba)
    {
        for (int i = 0; i < rgba.Length; i += 4) yield return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    private static int Colourful(byte[] rgba) =>
        Pixels(rgba).Count(p => p.a > 200 && Math.Max(p.r, Math.Max(p.g, p.b)) - Math.Min(p.r, Math.Min(p.g, p.b)) > 80);

    [Theory]
    [InlineData("🎄")]
    [InlineData("Merry 🎅 Xmas")]
    [InlineData("❤️")]
    [InlineData("👍🏽")]
    public void Emoji_are_painted_in_their_own_colours_on_white_outlined_text(string text)
    {
        var white = Text.Paint(text, 400, 80, Style(Color.white, Color.black, 3, new Color(0, 0, 0, 0.5f)), bestFit: false);
        Assert.True(Colourful(white) > 50, $"{Colourful(white)} coloured pixels");
        // The same text with the emoji left out has no colour at all: the colour comes from the emoji.
        var plain = Text.Paint("Merry Xmas", 400, 80, Style(Color.white, Color.black, 3), bestFit: false);
        Assert.Equal(0, Colourful(plain));
    }

    [Fact]
    public void An_emoji_sequence_joined_by_zero_width_joiners_is_one_picture()
    {
        var one = Text.MeasureLine("👨", 48, false).width;
        var family = Text.MeasureLine("👨\u200D👩\u200D👧", 48, false).width;
        Assert.True(one > 10);
        Assert.InRange(family, one * 0.8f, one * 1.3f);
    }

    [Fact]
    public void Broken_surrogate_halves_take_no_room()
    {
        var clean = Text.MeasureLine("ab", 48, false).width;
        Assert.Equal(clean, Text.MeasureLine("a\uD800b\uDC00", 48, false).width, 1);
    }

    [Fact]
    public void Arabic_letters_join_into_their_connected_forms()
    {
        // Connected (initial, medial, final) forms of beh are narrower than three isolated ones.
        var isolated = Text.MeasureLine("ب", 48, false).width;
        var joined = Text.MeasureLine("ببب", 48, false).width;
        Assert.True(isolated > 5);
        Assert.True(joined < isolated * 2.6f, $"joined {joined}, isolated {isolated}");
    }

    [Fact]
    public void Devanagari_letters_joined_by_a_virama_become_one_conjunct()
    {
        // क्ष: ka, virama, ssa shaped into one conjunct, narrower than ka-with-virama then ssa.
        var apart = Text.MeasureLine("क्", 48, false).width + Text.MeasureLine("ष", 48, false).width;
        var joined = Text.MeasureLine("क्ष", 48, false).width;
        Assert.True(joined > 10);
        Assert.True(joined < apart * 0.9f, $"joined {joined}, apart {apart}");
    }

    [Theory]
    // Thai vowel and tone marks sit on their consonant; the text is as wide as its consonants.
    [InlineData("ที่", "ท")]
    [InlineData("สวัสดี", "สวสด")]
    public void Thai_marks_stack_on_their_consonants(string text, string consonants)
    {
        var width = Text.MeasureLine(text, 48, false).width;
        var bare = Text.MeasureLine(consonants, 48, false).width;
        Assert.True(bare > 10);
        Assert.InRange(width, bare * 0.95f, bare * 1.1f);
    }
}

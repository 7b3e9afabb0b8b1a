/*
 * Checks that reading JSON through `JsonItem` does not throw when a key is absent, a value has
 * another type or the text cannot be parsed. Lookups that lead nowhere give a missing item, which
 * reads as empty text, 0 and false, so calls can be chained without checks in between. The first
 * two tests read the one parsed document in `Doc`.
 */
using FrostMasks.Platform.Json;

namespace FrostMasks.Platform.Tests.Json;

public class JsonItemTests
{
    private static readonly JsonItem Doc = JsonItem.Parse(
        "{\"n\":12.7,\"s\":\"hola\",\"ns\":\"42\",\"b\":true,\"z\":null,\"a\":[1,\"dos\",[3]],\"o\":{\"k\":\"v\"},\"big\":1e12}");

    [Theory]
    [InlineData("missing", "", 0, false)]
    [InlineData("z", "", 0, false)]
    [InlineData("n", "12.7", 12, true)]
    [InlineData("s", "hola", 0, false)]
    [InlineData("ns", "42", 42, false)]
    [InlineData("b", "true", 1, true)]
    [InlineData("a", "", 0, false)]
    [InlineData("big", "1e12", int.MaxValue, true)]
    public void Values_read_as_text_number_and_flag_without_failing(string key, string text, int number, bool flag)
    {
        // Conversion rules worth knowing: 12.7 is cut to 12, 1e12 is capped at the largest int,
        // and the string "42" reads as a number but not as true.
        var v = Doc[key];
        Assert.Equal(text, v.AsString);
        Assert.Equal(number, v.AsInt);
        Assert.Equal(flag, v.AsBool);
    }

    [Fact]
    public void Missing_and_null_are_told_apart_and_lookups_chain()
    {
        Assert.True(Doc["missing"].IsMissing);
        Assert.False(Doc["z"].IsMissing);
        Assert.True(Doc["z"].IsNull && Doc["z"].IsMissingOrNull);
        Assert.Equal("v", Doc["o"]["k"].AsString);
        // Indexing into a string, then into the missing item that gives, must stay missing by key
        // and by position alike.
        Assert.True(Doc["s"]["k"]["deeper"][3].IsMissing);
        Assert.Equal("dos", Doc["a"][1].AsString);
        Assert.True(Doc["a"][9].IsMissing);
        Assert.Equal(3, Doc["a"].Count);
        // The nested array `[3]` has no text of its own, so it reads as empty.
        Assert.Equal(new[] { "1", "dos", "" }, Doc["a"].Items.Select(i => i.AsString));
        Assert.Equal(0, Doc["s"].Count);
        Assert.Same(JsonItem.Missing, Doc.Get("nope", JsonItem.Missing));
        Assert.Equal("hola", Doc.Get("s", JsonItem.Missing).AsString);
        Assert.Equal(12.7f, Doc["n"].AsFloat, 3);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{\"a\":")]
    [InlineData("<html>502</html>")]
    [InlineData(null)]
    public void Unreadable_text_is_the_missing_value_with_a_reason(string? text)
    {
        var v = JsonItem.Parse(text);
        Assert.True(v.IsMissing);
        // The reason is what separates unreadable text from a key that is simply absent.
        Assert.NotNull(v.ParseError);
        Assert.Equal(0, v["anything"].AsInt);
    }

    [Fact]
    public void Absurdly_deep_documents_are_refused_rather_than_overflowing()
    {
        // The brackets are balanced, so the depth of 10,000 is the reason for refusal.
        var deep = new string('[', 10_000) + new string(']', 10_000);
        Assert.True(JsonItem.Parse(deep).IsMissing);
    }
}

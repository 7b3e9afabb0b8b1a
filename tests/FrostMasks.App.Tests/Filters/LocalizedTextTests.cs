/*
 * Checks how a list of localized strings picks its text for a device language, first on small
 * hand-built lists and then on the names in the built filter catalogue. The hand-built cases pin
 * the order of choice: the device's language, then English, then the first entry, then an empty
 * text. The catalogue test leans on that order to tell a translation from a fallback.
 */
using FrostMasks.App.content.filters;
using FrostMasks.App.filters.catalogue;
using FrostMasks.Engine.Device;

namespace FrostMasks.App.Tests.Filters;

public class LocalizedTextTests
{
    private static ListLocalizedStrings List(params (SystemLanguage l, string t)[] entries) =>
        new(entries.Select(e => new LocalizedString(e.l, e.t)).ToArray());

    [Theory]
    [InlineData(SystemLanguage.Spanish, "hola")]    // the device's language
    [InlineData(SystemLanguage.German, "hello")]    // none for it: the English text
    [InlineData(SystemLanguage.English, "hello")]
    public void The_device_language_wins_then_English(SystemLanguage device, string expected)
    {
        // French stands first so that "hello" for German shows English beating the first entry,
        // and the second Spanish entry shows that the earlier duplicate wins.
        var list = List((SystemLanguage.French, "salut"), (SystemLanguage.English, "hello"), (SystemLanguage.Spanish, "hola"), (SystemLanguage.Spanish, "otro"));
        Assert.Equal(expected, list.GetTextForMainLanguage(device));
    }

    [Fact]
    public void Without_English_the_first_entry_and_with_none_an_empty_text()
    {
        Assert.Equal("salut", List((SystemLanguage.French, "salut"), (SystemLanguage.Italian, "ciao")).GetTextForMainLanguage(SystemLanguage.German));
        Assert.Equal("", List().GetTextForMainLanguage(SystemLanguage.English));
    }

    [Fact]
    public void Every_shipped_filter_has_an_English_and_a_Spanish_name()
    {
        var e = new FrostMasks.Engine.Core.GameEngine();
        var root = e.CreateUIObject("Frames");
        var catalogue = FilterCatalogue.Build(e, root.transform);
        foreach (var f in catalogue.filters)
        {
            var en = f.infoTexts.GetTextForMainLanguage(SystemLanguage.English);
            var es = f.infoTexts.GetTextForMainLanguage(SystemLanguage.Spanish);
            Assert.False(string.IsNullOrWhiteSpace(en));
            Assert.NotEqual(en, es);
            // A filter without a Japanese name would fall back to the English text and fail here.
            Assert.NotEqual(en, f.infoTexts.GetTextForMainLanguage(SystemLanguage.Japanese));
            // Catalan must give the fallback, so adding a differing Catalan name breaks this line.
            Assert.Equal(en, f.infoTexts.GetTextForMainLanguage(SystemLanguage.Catalan));
        }
        Assert.StartsWith("Papá Noel", catalogue.filters.Single(f => f.index == 1).infoTexts.GetTextForMainLanguage(SystemLanguage.Spanish));
    }
}

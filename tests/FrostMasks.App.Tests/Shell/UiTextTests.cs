/*
 * Compares the text tables with each other and checks how UiText looks texts up. The English table
 * is the reference and its keys are the English texts themselves, so a failed lookup can still
 * return something readable. The table tests read the resources directly, without fallback, to
 * expose gaps that UiText would cover with English. The remaining tests go through UiText's Get,
 * Format and Pick and through the ready-made greetings.
 */
using System.Collections;
using System.Globalization;
using System.Resources;
using System.Text.RegularExpressions;
using FrostMasks.App.shell;
using FrostMasks.App.stage;
using FrostMasks.Engine.Device;

namespace FrostMasks.App.Tests.Shell;

public sealed class UiTextTests
{
    private static readonly ResourceManager Tables = new("FrostMasks.App.shell.UiTexts", typeof(UiText).Assembly);

    /// <summary>
    /// Reads one language's table as a dictionary. English is the neutral table, stored under the
    /// invariant culture, so it cannot be asked for as "en".
    /// </summary>
    private static Dictionary<string, string> Table(string culture)
    {
        var c = culture == "en" ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(culture);
        // Without tryParents: false, a missing language would quietly return the English table,
        // and the comparison would be English against itself.
        var set = Tables.GetResourceSet(c, createIfNotExists: true, tryParents: false);
        Assert.True(set != null, $"no table for {culture}");
        // An entry that is not a string becomes empty, which the translation test then reports as
        // missing.
        return set!.Cast<DictionaryEntry>().ToDictionary(d => (string)d.Key, d => d.Value as string ?? "");
    }

    /// <summary>
    /// English is left out because it is the side the others are compared with.
    /// </summary>
    public static TheoryData<string> Languages => new(UiText.Cultures.Where(c => c != "en"));

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_text_has_a_translation_in_every_language_with_the_same_blanks(string culture)
    {
        var english = Table("en");
        var table = Table(culture);
        // Guards against an almost empty reference table, with which the checks below would pass
        // without testing anything.
        Assert.True(english.Count > 100);
        var missing = english.Keys.Where(k => !table.TryGetValue(k, out var v) || string.IsNullOrWhiteSpace(v)).ToList();
        Assert.True(missing.Count == 0, $"{culture} lacks: {string.Join(" | ", missing)}");
        // The reverse direction: keys left in a translation after the English text was changed or
        // removed.
        var stale = table.Keys.Except(english.Keys).ToList();
        Assert.True(stale.Count == 0, $"{culture} has texts English does not: {string.Join(" | ", stale)}");
        // Sorted, so a language may reorder its blanks: "{1} of {0}" and "{0} of {1}" both give
        // "{0},{1}". Repeats count, so using {0} twice where English has it once is an error.
        static string Blanks(string s) => string.Join(",", Regex.Matches(s, @"\{\d+\}").Select(m => m.Value).Order());
        // Indexing by key cannot throw here, as the check for missing keys has already passed.
        var wrong = english.Where(e => Blanks(e.Value) != Blanks(table[e.Key])).Select(e => e.Key).ToList();
        Assert.True(wrong.Count == 0, $"{culture} fills other blanks in: {string.Join(" | ", wrong)}");
    }

    [Fact]
    public void The_English_table_shows_each_text_as_its_key_and_no_two_keys_differ_only_in_case()
    {
        var english = Table("en");
        Assert.Empty(english.Where(e => e.Key != e.Value).Select(e => e.Key));
        // The resource reader cannot tell such keys apart: one of them would lose its translations.
        Assert.Empty(english.Keys.GroupBy(k => k.ToLowerInvariant()).Where(g => g.Count() > 1).Select(g => string.Join(" / ", g)));
    }

    /// <summary>
    /// Both Chinese scripts write this word the same way, so these rows cannot tell their tables
    /// apart; the test for "Close" does that.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, "Next")]
    [InlineData(SystemLanguage.Spanish, "Siguiente")]
    [InlineData(SystemLanguage.French, "Suivant")]
    [InlineData(SystemLanguage.German, "Weiter")]
    [InlineData(SystemLanguage.Italian, "Avanti")]
    [InlineData(SystemLanguage.Portuguese, "Próximo")]
    [InlineData(SystemLanguage.Japanese, "次へ")]
    [InlineData(SystemLanguage.Chinese, "下一步")]
    [InlineData(SystemLanguage.ChineseSimplified, "下一步")]
    [InlineData(SystemLanguage.ChineseTraditional, "下一步")]
    [InlineData(SystemLanguage.Catalan, "Next")]
    [InlineData(SystemLanguage.Korean, "Next")]
    [InlineData(SystemLanguage.Unknown, "Next")]
    public void A_text_follows_the_language_and_falls_back_to_English(SystemLanguage language, string expected) =>
        Assert.Equal(expected, UiText.Get(language, "Next"));

    [Theory]
    // Simplified and traditional Chinese differ where the characters do.
    [InlineData(SystemLanguage.ChineseSimplified, "关闭")]
    [InlineData(SystemLanguage.ChineseTraditional, "關閉")]
    public void Simplified_and_traditional_Chinese_have_their_own_tables(SystemLanguage language, string expected) =>
        Assert.Equal(expected, UiText.Get(language, "Close"));

    /// <summary>
    /// The blank moves with the grammar: last in English, but before the verb in German and
    /// Japanese. Joining a translated prefix and a name would not work.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, "Video saved to Videos/Frost Masks")]
    [InlineData(SystemLanguage.German, "Video in Videos/Frost Masks gespeichert")]
    [InlineData(SystemLanguage.Japanese, "動画をビデオ/Frost Masks に保存しました")]
    public void Blanks_are_filled_where_each_language_puts_them(SystemLanguage language, string expected) =>
        Assert.Equal(expected, UiText.Format(language, "Video saved to Videos/{0}", "Frost Masks"));

    [Theory]
    // A text the tables do not know yet keeps the English and Spanish given with it.
    [InlineData(SystemLanguage.Spanish, "Bola de nieve")]
    [InlineData(SystemLanguage.English, "Snowball")]
    [InlineData(SystemLanguage.French, "Snowball")]
    public void A_text_the_tables_do_not_know_keeps_its_English_and_Spanish(SystemLanguage language, string expected)
    {
        // Pick returns the given Spanish only for Spanish and the given English for other
        // languages such as French. Get has no such pair and returns the key itself.
        Assert.Equal(expected, UiText.Pick(language, "Snowball", "Bola de nieve"));
        Assert.Equal("Snowball", UiText.Get(language, "Snowball"));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Ready_made_greetings_fit_the_greeting_limit_in_every_language(string culture)
    {
        // Turns the culture name back into a device language. Names not listed fall to traditional
        // Chinese, and the check after the switch fails if that is not the right match, as for a
        // newly added culture.
        var language = culture switch
        {
            "es" => SystemLanguage.Spanish, "fr" => SystemLanguage.French, "de" => SystemLanguage.German, "it" => SystemLanguage.Italian,
            "pt" => SystemLanguage.Portuguese, "ja" => SystemLanguage.Japanese, "zh-Hans" => SystemLanguage.ChineseSimplified, _ => SystemLanguage.ChineseTraditional,
        };
        Assert.Equal(culture, UiText.CultureOf(language).Name);
        for (int i = 0; i < 4; i++)
        {
            var g = TextSelectorManager.Greeting(i, language);
            // Translations often run longer than the English, so each of the four greetings is
            // measured against the limit on its own.
            Assert.InRange(g.Length, 1, TextSelectorManager.MaxLength);
            // A greeting equal to the English one would mean that the lookup fell back.
            Assert.NotEqual(TextSelectorManager.Greeting(i, SystemLanguage.English), g);
        }
    }
}

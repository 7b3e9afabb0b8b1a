using System.Globalization;
using System.Resources;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;

namespace FrostMasks.App.shell;

/// <summary>
/// Every text the user reads, from the per-language resource tables (UiTexts.*.resx). A text's
/// English form is its key, so a screen reads as it is shown; a language without its own table
/// (or a text missing from one) shows the English.
/// </summary>
public static class UiText
{
    private static readonly ResourceManager Tables = new("FrostMasks.App.shell.UiTexts", typeof(UiText).Assembly);

    /// <summary>The languages with their own table, as culture names; English is the neutral table.</summary>
    public static readonly IReadOnlyList<string> Cultures = new[] { "en", "es", "fr", "de", "it", "pt", "ja", "zh-Hans", "zh-Hant" };

    public static CultureInfo CultureOf(SystemLanguage language) => CultureInfo.GetCultureInfo(language switch
    {
        SystemLanguage.Spanish => "es", SystemLanguage.French => "fr", SystemLanguage.German => "de",
        SystemLanguage.Italian => "it", SystemLanguage.Portuguese => "pt", SystemLanguage.Japanese => "ja",
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => "zh-Hans",
        SystemLanguage.ChineseTraditional => "zh-Hant",
        _ => "en",
    });

    /// <summary>Whether the tables know a text at all.</summary>
    public static bool Has(string english) => Tables.GetString(english, CultureInfo.InvariantCulture) != null;

    /// <summary>The text in a language; the English itself when the tables do not know it.</summary>
    public static string Get(SystemLanguage language, string english) =>
        Tables.GetString(english, CultureOf(language)) ?? english;

    /// <summary>A text with blanks ({0}, {1}…) filled in.</summary>
    public static string Format(SystemLanguage language, string english, params object?[] args) =>
        string.Format(CultureOf(language), Get(language, english), args);

    /// <summary>
    /// A text given in English and Spanish where it is used: the tables' version when they have
    /// the text, otherwise the Spanish on a Spanish desktop and the English elsewhere.
    /// </summary>
    public static string Pick(SystemLanguage language, string english, string spanish)
    {
        if (Has(english)) return Get(language, english);
        return language == SystemLanguage.Spanish ? spanish : english;
    }

    /// <summary>The text in the language of the component's engine.</summary>
    public static string Tr(this Component c, string english) => Get(c.Game.Device.Language, english);

    public static string Tr(this Component c, string english, params object?[] args) => Format(c.Game.Device.Language, english, args);
}

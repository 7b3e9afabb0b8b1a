/*
 * Turns culture names and POSIX locale strings into SystemLanguage values through one code table.
 * FromCulture passes the culture's name to FromCode, which cleans the text, settles Chinese
 * variants itself and looks up the rest; TwoLetterCode searches the same table backwards.
 */
using System.Globalization;

namespace FrostMasks.Engine.Device;

/// <summary>Maps a culture to the engine's language value, and back to a two-letter code.</summary>
public static class SystemLanguages
{
    /// <summary>
    /// Keys ignore case, so "EN" and "en" both match.
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage> ByCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["en"] = SystemLanguage.English, ["es"] = SystemLanguage.Spanish, ["fr"] = SystemLanguage.French,
        ["de"] = SystemLanguage.German, ["it"] = SystemLanguage.Italian, ["pt"] = SystemLanguage.Portuguese,
        ["ja"] = SystemLanguage.Japanese, ["zh"] = SystemLanguage.Chinese, ["ko"] = SystemLanguage.Korean,
        ["ru"] = SystemLanguage.Russian, ["ar"] = SystemLanguage.Arabic, ["ca"] = SystemLanguage.Catalan,
        ["nl"] = SystemLanguage.Dutch, ["pl"] = SystemLanguage.Polish, ["tr"] = SystemLanguage.Turkish,
        ["sv"] = SystemLanguage.Swedish, ["nb"] = SystemLanguage.Norwegian, ["no"] = SystemLanguage.Norwegian,
        ["da"] = SystemLanguage.Danish, ["fi"] = SystemLanguage.Finnish, ["el"] = SystemLanguage.Greek,
        ["he"] = SystemLanguage.Hebrew, ["hi"] = SystemLanguage.Hindi, ["id"] = SystemLanguage.Indonesian,
        ["th"] = SystemLanguage.Thai, ["vi"] = SystemLanguage.Vietnamese, ["uk"] = SystemLanguage.Ukrainian,
        ["cs"] = SystemLanguage.Czech, ["hu"] = SystemLanguage.Hungarian, ["ro"] = SystemLanguage.Romanian,
        ["eu"] = SystemLanguage.Basque,
    };

    /// <summary>
    /// "zh" alone is generic Chinese; "zh-Hans"/"zh-CN"/"zh-SG" simplified; "zh-Hant"/"zh-TW"/"zh-HK"/"zh-MO" traditional.
    /// Accepts POSIX forms such as "es_ES.UTF-8".
    /// </summary>
    public static SystemLanguage FromCode(string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return SystemLanguage.Unknown;
        // Drops encoding and modifier, then unifies separators: "zh_TW.UTF-8" becomes "zh-TW".
        var c = code.Split('.', '@')[0].Replace('_', '-').Trim();
        // C and POSIX name the plain default locale, not a language, so they need a case of their
        // own.
        if (c.Equals("C", StringComparison.OrdinalIgnoreCase) || c.Equals("POSIX", StringComparison.OrdinalIgnoreCase))
            return SystemLanguage.English;
        var parts = c.Split('-', StringSplitOptions.RemoveEmptyEntries);
        // Reached by text with nothing before the dot, such as ".UTF-8".
        if (parts.Length == 0) return SystemLanguage.Unknown;
        if (parts[0].Equals("zh", StringComparison.OrdinalIgnoreCase) && parts.Length > 1)
        {
            var rest = string.Join("-", parts.Skip(1)).ToUpperInvariant();
            // Script names match anywhere in the rest, so "zh-Hant-HK" is found by HANT below,
            // while a region must be the whole rest.
            if (rest.Contains("HANS") || rest is "CN" or "SG") return SystemLanguage.ChineseSimplified;
            if (rest.Contains("HANT") || rest is "TW" or "HK" or "MO") return SystemLanguage.ChineseTraditional;
            return SystemLanguage.Chinese;
        }
        // Only the language part counts: "pt-BR" gives Portuguese, and a code not in the table
        // gives Unknown.
        return ByCode.TryGetValue(parts[0], out var lang) ? lang : SystemLanguage.Unknown;
    }

    public static SystemLanguage FromCulture(CultureInfo culture) => FromCode(culture.Name);

    public static string TwoLetterCode(SystemLanguage lang)
    {
        // The table holds only generic Chinese, so without this line both variants would fall
        // through to "en".
        if (lang is SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional) return "zh";
        // Norwegian has two keys, "nb" and "no"; the first one enumerated is returned.
        foreach (var (code, value) in ByCode) if (value == lang) return code;
        // Unknown ends here too, so an unlisted code does not survive a round trip.
        return "en";
    }
}

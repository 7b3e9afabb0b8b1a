/*
 * Lists the languages that SystemLanguages maps culture codes to.
 */
namespace FrostMasks.Engine.Device;

/// <summary>The device language as the engine names it.</summary>
public enum SystemLanguage
{
    /// <summary>
    /// Unknown stands first, which makes it the default value.
    /// </summary>
    Unknown, English, Spanish, French, German, Italian, Portuguese, Japanese, Chinese, ChineseSimplified,
    ChineseTraditional, Korean, Russian, Arabic, Catalan, Dutch, Polish, Turkish, Swedish, Norwegian, Danish,
    Finnish, Greek, Hebrew, Hindi, Indonesian, Thai, Vietnamese, Ukrainian, Czech, Hungarian, Romanian, Basque,
}

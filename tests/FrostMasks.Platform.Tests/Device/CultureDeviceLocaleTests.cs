/*
 * Checks how a .NET culture is split into region code, language code and the language's own name,
 * including the invariant culture, which must read as English with an empty region.
 */
using System.Globalization;
using FrostMasks.Platform.Device;

namespace FrostMasks.Platform.Tests.Device;

public class CultureDeviceLocaleTests
{
    [Theory]
    [InlineData("es-ES", "ES", "es", "es")]
    [InlineData("en-GB", "GB", "en", "en")]
    [InlineData("de", "", "de", "de")]
    [InlineData("pt-BR", "BR", "pt", "po")]
    public void The_locale_gives_region_language_and_the_language_name_in_itself(string culture, string country, string language, string firstTwo)
    {
        var l = new CultureDeviceLocale(CultureInfo.GetCultureInfo(culture));
        Assert.Equal(country, l.CountryCode);
        Assert.Equal(language, l.LanguageCode);
        // Comparing two lower-cased letters keeps the test free of capitals and of whatever
        // follows in the culture data: "português" gives "po", where the English name would give
        // the same but "español" and "Spanish" differ.
        Assert.Equal(firstTwo, l.LanguageDisplayName[..2].ToLowerInvariant());
    }

    [Fact]
    public void The_C_locale_reads_as_English_without_a_region()
    {
        var l = new CultureDeviceLocale(CultureInfo.InvariantCulture);
        Assert.Equal("", l.CountryCode);
        Assert.Equal("en", l.LanguageCode);
        Assert.StartsWith("En", l.LanguageDisplayName);
    }
}

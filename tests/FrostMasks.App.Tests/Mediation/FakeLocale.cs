/*
 * Supplies a device locale whose values a test sets through fields, or whose three properties
 * throw when Fail is true, to imitate a device that cannot be read.
 */
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.Tests.Mediation;

public sealed class FakeLocale : IDeviceLocale
{
    public string Country = "ES";
    public string Language = "es";
    public string DisplayName = "español";
    public bool Fail;

    public string CountryCode => Fail ? throw new InvalidOperationException("no activity") : Country;
    public string LanguageCode => Fail ? throw new InvalidOperationException("no activity") : Language;
    public string LanguageDisplayName => Fail ? throw new InvalidOperationException("no activity") : DisplayName;
}

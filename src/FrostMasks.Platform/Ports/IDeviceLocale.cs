namespace FrostMasks.Platform.Ports;

/// <summary>The device locale as the app's servers want it; any property may throw when it cannot be read.</summary>
public interface IDeviceLocale
{
    /// <summary>The region code as the locale gives it, for example "ES"; "" when the locale names no region.</summary>
    string CountryCode { get; }

    /// <summary>The language code as the locale gives it, for example "es".</summary>
    string LanguageCode { get; }

    /// <summary>The language's name written in that language, for example "español".</summary>
    string LanguageDisplayName { get; }
}

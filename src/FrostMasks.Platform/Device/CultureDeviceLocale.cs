using System.Globalization;
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Device;

/// <summary>
/// The locale from the process culture (LANG / LC_ALL on Linux). The "C" locale reads as English with no
/// region, which the ad layer turns into its unknown-country value.
/// </summary>
public sealed class CultureDeviceLocale : IDeviceLocale
{
    private readonly Func<CultureInfo> culture;

    public CultureDeviceLocale() : this(() => CultureInfo.CurrentCulture) { }

    public CultureDeviceLocale(CultureInfo fixedCulture) : this(() => fixedCulture) { }

    private CultureDeviceLocale(Func<CultureInfo> culture) => this.culture = culture;

    public string CountryCode
    {
        get
        {
            var c = culture();
            if (c.Equals(CultureInfo.InvariantCulture) || c.IsNeutralCulture) return "";
            return new RegionInfo(c.Name).TwoLetterISORegionName;
        }
    }

    public string LanguageCode
    {
        get
        {
            var c = culture();
            return c.Equals(CultureInfo.InvariantCulture) ? "en" : c.TwoLetterISOLanguageName;
        }
    }

    public string LanguageDisplayName
    {
        get
        {
            var code = LanguageCode;
            return CultureInfo.GetCultureInfo(code).NativeName;
        }
    }
}

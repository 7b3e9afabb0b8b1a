using FrostMasks.Engine.Device;

namespace FrostMasks.App.filters.catalogue;

/// <summary>A text in several languages.</summary>
public sealed class ListLocalizedStrings
{
    public List<LocalizedString> localizedStrings = new();

    public ListLocalizedStrings() { }

    public ListLocalizedStrings(params LocalizedString[] strings) => localizedStrings.AddRange(strings);

    /// <summary>
    /// The text of the first entry in the device's language; failing that the first English entry; failing
    /// that the first entry; an empty list gives "".
    /// </summary>
    public string GetTextForMainLanguage(SystemLanguage systemLanguage)
    {
        var hit = localizedStrings.FirstOrDefault(s => s.language == systemLanguage)
                  ?? localizedStrings.FirstOrDefault(s => s.language == SystemLanguage.English)
                  ?? localizedStrings.FirstOrDefault();
        return hit?.text ?? "";
    }
}

using FrostMasks.Engine.Device;

namespace FrostMasks.App.filters.catalogue;

/// <summary>One text in one language.</summary>
public sealed record LocalizedString(SystemLanguage language, string text);

using FrostMasks.Engine.UI;

namespace FrostMasks.App.shell;

/// <summary>A rich text label's text in the user's language, chosen as <see cref="LocalizarTexto"/> does.</summary>
public sealed class LocalizeTMP : LocalizedLabel<RichText>;

using FrostMasks.Engine.UI;

namespace FrostMasks.App.shell;

/// <summary>A plain label's text in the user's language (see <see cref="LocalizedLabel{TLabel}"/>).</summary>
public sealed class LocalizarTexto : LocalizedLabel<Text>;

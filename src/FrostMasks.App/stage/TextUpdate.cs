using System.Text;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using SkiaSharp;

namespace FrostMasks.App.stage;

/// <summary>
/// Shows the stored greeting on the stage's 3D label when the stage opens. Characters no installed
/// font can draw (and broken halves of surrogate pairs) are dropped, with a log line, so the label
/// never shows empty boxes.
/// </summary>
public sealed class TextUpdate : Component
{
    public const string GreetingKey = "MessageGreeting";

    public override void Start()
    {
        var label = GetComponent<TextMesh3D>();
        if (label == null) return;
        label.text = Drawable(Game.Prefs.GetString(GreetingKey, ""), out int dropped);
        if (dropped > 0) Log.Write($"TextUpdate: {dropped} caracteres del saludo no tienen fuente y no se muestran");
    }

    /// <summary>The text without what no font on this machine can draw.</summary>
    public static string Drawable(string text, out int dropped)
    {
        dropped = 0;
        var sb = new StringBuilder(text.Length);
        var fonts = SKFontManager.Default;
        for (int i = 0; i < text.Length;)
        {
            if (!Rune.TryGetRuneAt(text, i, out var rune))
            {
                dropped++; i++;
                continue;
            }
            i += rune.Utf16SequenceLength;
            bool keep = Rune.IsWhiteSpace(rune) || rune.Value is 0x200D or 0xFE0F || HasGlyph(fonts, rune.Value);
            if (keep) sb.Append(rune.ToString());
            else dropped++;
        }
        return sb.ToString();
    }

    private static bool HasGlyph(SKFontManager fonts, int codepoint)
    {
        if (Rune.GetUnicodeCategory(new Rune(codepoint)) is System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.Format)
            return false;
        using var face = fonts.MatchCharacter(codepoint);
        return face != null;
    }
}

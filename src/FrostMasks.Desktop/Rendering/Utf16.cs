namespace FrostMasks.Desktop.Rendering;

internal static class Utf16
{
    /// <summary>The code point at i; a lone surrogate becomes U+FFFD so broken text still lays out.</summary>
    public static int Utf32At(string s, int i, out int units)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            units = 2;
            return char.ConvertToUtf32(s[i], s[i + 1]);
        }
        units = 1;
        return char.IsSurrogate(s[i]) ? 0xFFFD : s[i];
    }
}

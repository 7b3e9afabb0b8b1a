using System.Text;

namespace FrostMasks.Desktop.Rendering;

/// <summary>
/// The visual order of a line's runs for mixed left-to-right and right-to-left text: the paragraph
/// takes the direction of its first strong letter, runs without a strong letter (spaces, digits,
/// punctuation) take the direction of the runs around them when both agree, and each stretch of
/// the other direction is reversed as a block. HarfBuzz orders the glyphs inside a run.
/// </summary>
public static class BidiOrder
{
    public enum Direction { Neutral, LeftToRight, RightToLeft }

    public static Direction StrongDirection(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            int cp = Utf16.Utf32At(s, i, out int units);
            i += units - 1;
            var d = Of(cp);
            if (d != Direction.Neutral) return d;
        }
        return Direction.Neutral;
    }

    public static bool IsRightToLeft(int cp) =>
        cp is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF
            or >= 0x10800 and <= 0x10FFF or >= 0x1E800 and <= 0x1EFFF;

    private static Direction Of(int cp)
    {
        if (IsRightToLeft(cp)) return Rune.IsValid(cp) && Rune.IsLetter(new Rune(cp)) ? Direction.RightToLeft : Direction.Neutral;
        return Rune.IsValid(cp) && Rune.IsLetter(new Rune(cp)) ? Direction.LeftToRight : Direction.Neutral;
    }

    /// <summary>Indices of the runs in the order they are drawn from left to right.</summary>
    public static int[] VisualOrder(IReadOnlyList<Direction> runs, Direction paragraph)
    {
        int n = runs.Count;
        var order = Enumerable.Range(0, n).ToArray();
        if (n == 0 || (paragraph != Direction.RightToLeft && !runs.Contains(Direction.RightToLeft))) return order;
        int baseLevel = paragraph == Direction.RightToLeft ? 1 : 0;
        var levels = new int[n];
        for (int i = 0; i < n; i++)
        {
            var d = runs[i];
            if (d == Direction.Neutral)
            {
                var before = Nearest(runs, i, -1, paragraph);
                var after = Nearest(runs, i, +1, paragraph);
                d = before == after ? before : paragraph;
            }
            levels[i] = d == Direction.RightToLeft ? 1 : baseLevel == 1 ? 2 : 0;
        }
        // Reverse every stretch at or above each level, highest first, down to the lowest odd level.
        int max = levels.Max();
        for (int level = max; level >= 1; level--)
        {
            for (int i = 0; i < n;)
            {
                if (levels[order[i]] < level) { i++; continue; }
                int j = i;
                while (j < n && levels[order[j]] >= level) j++;
                Array.Reverse(order, i, j - i);
                i = j;
            }
        }
        return order;
    }

    private static Direction Nearest(IReadOnlyList<Direction> runs, int i, int step, Direction paragraph)
    {
        for (int k = i + step; k >= 0 && k < runs.Count; k += step)
            if (runs[k] != Direction.Neutral) return runs[k];
        return paragraph == Direction.Neutral ? Direction.LeftToRight : paragraph;
    }
}

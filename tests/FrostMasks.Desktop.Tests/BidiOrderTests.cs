/*
 * Checks the order in which text runs of mixed direction are drawn, and how a text's own direction
 * is found. Runs are written as letters and results as run indexes from left to right.
 */
using FrostMasks.Desktop.Rendering;
using D = FrostMasks.Desktop.Rendering.BidiOrder.Direction;

namespace FrostMasks.Desktop.Tests;

public class BidiOrderTests
{
    // L = left-to-right run, R = right-to-left run, N = spaces/punctuation; the paragraph's direction first.
    [Theory]
    [InlineData("L", "L N L", "0 1 2")]
    [InlineData("L", "L N R N R N L", "0 1 4 3 2 5 6")]
    [InlineData("R", "R N R", "2 1 0")]
    [InlineData("R", "R N L N L N R", "6 5 2 3 4 1 0")]
    [InlineData("R", "R N L", "2 1 0")]
    [InlineData("L", "R", "0")]
    [InlineData("L", "L N R", "0 1 2")]
    public void Runs_are_drawn_in_visual_order(string paragraph, string runs, string expected)
    {
        static D Parse(string s) => s switch { "L" => D.LeftToRight, "R" => D.RightToLeft, _ => D.Neutral };
        // In "L N R N R N L" the stretch R N R, runs 2 to 4, is reversed to 4 3 2, while the
        // neutrals at 1 and 5 follow the left-to-right paragraph.
        var order = BidiOrder.VisualOrder(runs.Split(' ').Select(Parse).ToList(), Parse(paragraph));
        Assert.Equal(expected, string.Join(" ", order));
    }

    /// <summary>
    /// Digits and punctuation do not count as strong, so "!!! 123" stays neutral.
    /// </summary>
    [Theory]
    [InlineData("Hello שלום", D.LeftToRight)]
    [InlineData("שלום Hello", D.RightToLeft)]
    [InlineData("123 مرحبا", D.RightToLeft)]
    [InlineData("!!! 123", D.Neutral)]
    public void The_first_strong_letter_sets_the_direction(string text, D expected) =>
        Assert.Equal(expected, BidiOrder.StrongDirection(text));
}

/// <summary>The tracker's frame-time goals, printed wherever frames are timed so every run can be read against them.</summary>
internal static class FrameGoals
{
    public const double OneFaceSpread = 1.5;
    public const double FourFacesP95Ms = 12.0;

    /// <summary>p95 ÷ median of one-face frames, one value per run (or round).</summary>
    public static string OneFace(IReadOnlyList<double> spreads) =>
        Line($"one face p95 / median <= {OneFaceSpread:F1}", spreads, OneFaceSpread, "");

    /// <summary>p95 of four-face frames in milliseconds, one value per run (or round).</summary>
    public static string FourFaces(IReadOnlyList<double> p95s) =>
        Line($"four faces p95 <= {FourFacesP95Ms:F0} ms", p95s, FourFacesP95Ms, " ms");

    /// <summary>The value at a share of the way through sorted values (0.5 the median, 0.95 the p95).</summary>
    public static double At(IReadOnlyList<double> sorted, double share) => sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * share))];

    public static string MinMedianMax(IEnumerable<double> values, string format = "F2")
    {
        var sorted = values.Order().ToArray();
        return $"{sorted[0].ToString(format)}/{At(sorted, 0.5).ToString(format)}/{sorted[^1].ToString(format)}";
    }

    private static string Line(string goal, IReadOnlyList<double> values, double limit, string unit)
    {
        var sorted = values.Order().ToArray();
        double median = At(sorted, 0.5);
        int met = values.Count(v => v <= limit);
        string spread = values.Count > 1 ? $" (median of {values.Count}; min/median/max {MinMedianMax(values)}; met in {met} of {values.Count})" : "";
        return $"goal: {goal}: {median:F2}{unit}{spread} {(median <= limit ? "met" : "NOT met")}";
    }
}

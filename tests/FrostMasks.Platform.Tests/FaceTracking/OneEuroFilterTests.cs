/*
 * Checks OneEuroFilter against independently computed numbers: exact closed-form values while beta
 * is 0, and bounds on lag and leftover jitter once beta is above 0. Step builds the samples and
 * StepAfter the output expected from them. Sample tuples hold time first, in seconds, while Filter
 * takes the value first, so the theory's loop swaps them.
 */
using FrostMasks.Platform.FaceTracking;

namespace FrostMasks.Platform.Tests.FaceTracking;

public sealed class OneEuroFilterTests
{
    // With beta 0 and a steady frame interval the filter is plain exponential smoothing with
    // alpha = 1 / (1 + 1 / (2 pi fc dt)), so a unit step reads 1 - (1 - alpha)^n after n frames.
    private static double StepAfter(int frames, double cutoff, double dt)
    {
        // At 1 Hz and 30 fps, 2 pi fc dt is about 0.209 and alpha about 0.173, so ten frames after
        // the step the output is about 0.85.
        double alpha = 1 / (1 + 1 / (2 * Math.PI * cutoff * dt));
        return 1 - Math.Pow(1 - alpha, frames);
    }

    /// <summary>
    /// The zero at time 0 seeds the filter, as a first sample passes through unsmoothed. Step(2,
    /// 0.1) gives (0, 0), (0.1, 1), (0.2, 1).
    /// </summary>
    private static (double T, double V)[] Step(int frames, double dt) =>
        [(0, 0), .. Enumerable.Range(1, frames).Select(i => (i * dt, 1.0))];

    /// <summary>
    /// The values are the failure text, minCutoff, beta, samples and expected output. Where the
    /// last sample must be ignored, the expected output is that of the sample before it: 100 at a
    /// repeated 0.1 s leaves the output at about 0.386.
    /// </summary>
    public static TheoryData<string, double, double, (double T, double V)[], double> Cases() => new()
    {
        { "the first sample passes through", 1, 0, [(0, 5)], 5 },
        { "a constant stays put", 1, 0, [(0, 3), (1 / 30.0, 3), (2 / 30.0, 3)], 3 },
        { "one frame after a step at 1 Hz, 30 fps", 1, 0, Step(1, 1 / 30.0), StepAfter(1, 1, 1 / 30.0) },
        { "ten frames after a step at 1 Hz, 30 fps", 1, 0, Step(10, 1 / 30.0), StepAfter(10, 1, 1 / 30.0) },
        { "ten frames after a step at 5 Hz, 30 fps", 5, 0, Step(10, 1 / 30.0), StepAfter(10, 5, 1 / 30.0) },
        { "ten frames after a step at 1 Hz, 60 fps", 1, 0, Step(10, 1 / 60.0), StepAfter(10, 1, 1 / 60.0) },
        { "a repeated timestamp keeps the last output", 1, 0, [(0, 0), (0.1, 1), (0.1, 100)], StepAfter(1, 1, 0.1) },
        { "an earlier timestamp keeps the last output", 1, 0, [(0, 0), (0.1, 1), (0.05, 100)], StepAfter(1, 1, 0.1) },
        { "a NaN sample keeps the last output", 1, 0, [(0, 2), (0.1, double.NaN)], 2 },
        { "an infinite sample keeps the last output", 1, 0, [(0, 2), (0.1, double.PositiveInfinity)], 2 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Filters_as_the_closed_form_says(string because, double minCutoff, double beta, (double T, double V)[] samples, double expected)
    {
        var filter = new OneEuroFilter(minCutoff, beta);
        // Starting from NaN makes an empty sample list fail, because a comparison with NaN is
        // false.
        double output = double.NaN;
        foreach (var (t, v) in samples) output = filter.Filter(v, t);
        Assert.True(Math.Abs(output - expected) < 1e-9, $"{because}: got {output}, expected {expected}");
    }

    [Fact]
    public void Speed_raises_the_cutoff_so_a_fast_move_lags_far_less_than_without_beta()
    {
        // The input climbs 10 units a frame and reaches 300 at one second, so 300 minus the output
        // is the lag. With beta 0 that is about 47.6 units, so beta 0.1 has to stay below about
        // 9.5.
        double Lag(double beta)
        {
            var filter = new OneEuroFilter(1, beta);
            double output = 0;
            for (int i = 0; i <= 30; i++) output = filter.Filter(300 * i / 30.0, i / 30.0); // 300 units a second
            return 300 - output;
        }
        Assert.True(Lag(0.1) < Lag(0) / 5, $"lag with beta {Lag(0.1):F1}, without {Lag(0):F1}");
    }

    [Fact]
    public void Jitter_at_rest_is_smoothed_away()
    {
        var filter = new OneEuroFilter(1, 0.02);
        var outputs = new List<double>();
        for (int i = 0; i < 90; i++) outputs.Add(filter.Filter(10 + (i % 2 == 0 ? 1 : -1), i / 30.0));
        // The first two seconds are dropped: the first sample, 11, passes through unsmoothed and
        // the output needs time to settle around 10, the mean of 11 and 9.
        outputs = outputs[60..];
        Assert.True(outputs.Max() - outputs.Min() < 0.4, $"swing of {outputs.Max() - outputs.Min():F2} left from a swing of 2");
        Assert.InRange(outputs.Average(), 9.8, 10.2);
    }

    [Fact]
    public void After_a_reset_the_next_sample_passes_through()
    {
        var filter = new OneEuroFilter(1, 0);
        filter.Filter(0, 0);
        filter.Filter(1, 0.1);
        filter.Reset();
        Assert.False(filter.HasValue);
        // Time 0.01 lies before the last sample at 0.1, so this passes only if Reset forgets the
        // timestamp as well as the value.
        Assert.Equal(42, filter.Filter(42, 0.01));
    }

    /// <summary>
    /// NaN has a case of its own because a plain "minCutoff &lt;= 0" check is false for it and
    /// would let it through.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(-1, 0, 1)]
    [InlineData(1, -0.1, 1)]
    [InlineData(1, 0, 0)]
    [InlineData(double.NaN, 0, 1)]
    public void Refuses_settings_that_would_not_filter(double minCutoff, double beta, double derivativeCutoff) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new OneEuroFilter(minCutoff, beta, derivativeCutoff));
}

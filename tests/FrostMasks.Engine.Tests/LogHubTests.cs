/*
 * Tests of the log hub, which passes written lines to attached sinks, and of the rule that sorts
 * tracing lines from ordinary ones. Lines go in through Write or Error and are read back from a
 * sink, which shows what the hub did on the way: replaced concealed values, added a time stamp, or
 * left the text alone.
 */
using FrostMasks.Engine.Logging;
using FrostMasks.Engine.Timing;

namespace FrostMasks.Engine.Tests;

public sealed class LogHubTests
{
    [Fact]
    public void A_concealed_value_never_reaches_a_sink_wherever_it_appears_in_a_line()
    {
        var hub = new LogHub();
        var sink = new MemoryLogSink();
        hub.Attach(sink);
        hub.Conceal("3f2a9c1e-77b0", "[device id]");
        hub.Write("aaa InAnalyticaController-65: ID Teléfono->3f2a9c1e-77b0");
        // Here the value sits inside a query string with more text after it, so replacement has to
        // work in mid-line and keep "&app=7". Error also puts "ERROR " in front.
        hub.Error("page https://ads.test/b.html?pais=ES&id_dispositivo=3f2a9c1e-77b0&app=7 failed");
        Assert.Equal(new[]
        {
            "aaa InAnalyticaController-65: ID Teléfono->[device id]",
            "ERROR page https://ads.test/b.html?pais=ES&id_dispositivo=[device id]&app=7 failed",
        }, sink.Lines);
    }

    private sealed class StampSink : ILogSink
    {
        public readonly List<string> Stamped = new();
        /// <summary>
        /// Keeps just the stamped form, since the stamp is what this sink is for.
        /// </summary>
        public void Write(string stamped, string raw) => Stamped.Add(stamped);
    }

    [Fact]
    public void Lines_are_stamped_with_the_local_time_of_the_clock_handed_in_and_left_bare_without_one()
    {
        var clock = new ManualUtcClock(new DateTime(2026, 12, 24, 18, 30, 5, 250, DateTimeKind.Utc));
        var stamped = new StampSink();
        var hub = new LogHub(clock);
        hub.Attach(stamped);
        hub.Write("first");
        clock.Advance(TimeSpan.FromMilliseconds(1500));
        hub.Write("second");
        // The clock now stands at the second write, so the first stamp is 1500 ms earlier.
        // Converting through local time lets the expected text hold in whatever time zone the test
        // runs.
        var local = clock.UtcNow.ToLocalTime();
        Assert.Equal(new[] { $"{local.AddMilliseconds(-1500):HH:mm:ss.fff} first", $"{local:HH:mm:ss.fff} second" }, stamped.Stamped);

        var bare = new StampSink();
        var unclocked = new LogHub();
        unclocked.Attach(bare);
        unclocked.Write("no clock");
        Assert.Equal(new[] { "no clock" }, bare.Stamped);
    }

    [Fact]
    public void Values_too_short_to_be_an_id_are_not_concealed()
    {
        var hub = new LogHub();
        var sink = new MemoryLogSink();
        hub.Attach(sink);
        hub.Conceal("", "[device id]");
        // Were a one-letter value accepted, each "a" in "a banner" would turn into the label and
        // the line would be unreadable.
        hub.Conceal("a", "[device id]");
        hub.Write("a banner");
        Assert.Equal(new[] { "a banner" }, sink.Lines);
    }

    [Theory]
    [InlineData("aaa PubliController-142: pidiendo configuración", true)]
    [InlineData("ADMOB: Paso 1", true)]
    [InlineData("DEBUG frame took 40 ms", true)]
    [InlineData("Ad server running at http://127.0.0.1:4000/", false)]
    [InlineData("ERROR The embedded ad server could not start", false)]
    [InlineData("Script finished", false)]
    public void Tracing_lines_are_debug_detail(string line, bool debug) => Assert.Equal(debug, LogDetail.IsDebug(line));
}

/*
 * Checks how command-line arguments become options, how those are laid over the app settings, and
 * which messages bad input gives. Parse collects its complaints in errors instead of throwing, so
 * the tests read that list next to the parsed values. ApplyTo is a second step that copies the
 * parsed values into a settings object.
 */
using FrostMasks.Desktop.Hosting;

namespace FrostMasks.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Options_are_read_and_applied_over_the_settings()
    {
        // The size is written with a capital X on purpose: both cases of the separator must be
        // accepted.
        var c = CommandLine.Parse(new[]
        {
            "--lang", "es", "--size", "720X1280", "--data", "/tmp/d", "--fixed-step", "--max-seconds", "2.5",
            "--script", "s.txt", "--screenshots", "shots", "--no-gyroscope", "--notch", "40", "--camera-source", "pattern",
        });
        Assert.Empty(c.errors);
        Assert.Equal((720, 1280), c.size);
        Assert.True(c.fixedStep);
        Assert.Equal(2.5, c.maxSeconds);
        Assert.Equal("s.txt", c.script);
        Assert.Equal("shots", c.screenshotDir);

        var s = new AppSettings();
        c.ApplyTo(s);
        // The gyroscope value is false because --no-gyroscope switches the setting off; the other
        // values are carried over as given.
        Assert.Equal(("es", 720, 1280, "/tmp/d", false, 40, "pattern"),
            (s.language, s.windowWidth, s.windowHeight, s.dataFolder, s.gyroscope, s.simulatedNotchTop, s.cameraSource));
    }

    [Fact]
    public void Help_is_recognised_and_the_help_text_names_every_option()
    {
        Assert.True(CommandLine.Parse(new[] { "--help" }).help);
        Assert.True(CommandLine.Parse(new[] { "-h" }).help);
        // A new option has to be added to this list by hand for its help text to be checked.
        foreach (var option in new[] { "--lang", "--photo", "--camera-source", "--size", "--fullscreen", "--settings", "--data", "--ad-server",
                     "--ads-test-panel", "--no-gyroscope", "--notch", "--script", "--screenshots", "--fixed-step", "--max-seconds", "--version" })
            Assert.Contains(option, CommandLine.HelpText);
    }

    [Theory]
    [InlineData("--size", "540")]
    [InlineData("--size", "540x")]
    [InlineData("--size", "ax960")]
    [InlineData("--size", "100x960")]
    [InlineData("--size", "540x9000")]
    [InlineData("--size", "-540x960")]
    [InlineData("--size", "540x960x2")]
    public void A_bad_size_is_an_error(string option, string value)
    {
        // Besides malformed text, well-formed sizes outside the limits are refused: a width of 100
        // and a height of 9000 both leave size null.
        var c = CommandLine.Parse(new[] { option, value });
        Assert.Null(c.size);
        Assert.Contains(c.errors, e => e.StartsWith("--size needs WIDTHxHEIGHT"));
    }

    [Theory]
    [InlineData(new[] { "--frobnicate" }, "unknown option --frobnicate (see --help)")]
    [InlineData(new[] { "photo.jpg" }, "unknown option photo.jpg (see --help)")]
    [InlineData(new[] { "--script" }, "option --script needs a value")]
    [InlineData(new[] { "--data" }, "option --data needs a value")]
    [InlineData(new[] { "--max-seconds", "0" }, "--max-seconds needs a positive number")]
    [InlineData(new[] { "--max-seconds", "soon" }, "--max-seconds needs a positive number")]
    [InlineData(new[] { "--notch", "-5" }, "--notch needs a number of pixels")]
    public void Unknown_options_and_missing_values_are_errors(string[] args, string error)
    {
        // Contains compares whole list entries here, so the message must match exactly, not just
        // in part.
        Assert.Contains(error, CommandLine.Parse(args).errors);
    }

    [Fact]
    public void A_value_missing_at_the_end_does_not_swallow_the_option_before()
    {
        // The incomplete option adds an error, yet the valid --fixed-step before it must still
        // take effect.
        var c = CommandLine.Parse(new[] { "--fixed-step", "--size" });
        Assert.True(c.fixedStep);
        Assert.Contains("option --size needs a value", c.errors);
    }
}

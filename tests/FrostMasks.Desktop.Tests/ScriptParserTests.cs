/*
 * Pins down the script language that ScriptParser.Parse accepts and the wording of its errors.
 * Good scripts must become a list of commands with a lower-case verb, unquoted arguments and a
 * line number counted from 1; bad ones must throw a single ScriptError that names every faulty
 * line. The last test covers ScriptParser.Point, which turns a pair of written coordinates into
 * engine pixels.
 */
using System.Numerics;
using FrostMasks.Desktop.Scripting;

namespace FrostMasks.Desktop.Tests;

public class ScriptParserTests
{
    [Fact]
    public void A_good_script_gives_one_command_per_line_with_comments_blanks_and_quotes_handled()
    {
        var script = """
            # a whole journey
            waitfor 1_Splash 20
            tap 0.5 0.5        # middle of the window
            tap 270 480
            tap 50% 25%
            click StartButton
            drag 0.2 0.5 0.8 0.5 1.5
            twofinger 0.4 0.5 0.3 0.5
            pinch 0.5 0.5 120
            rotate 0.5 0.5 90 1
            wheel 0.5 0.5 -3
            key Escape
            key 7
            key f11
            text "Feliz Navidad # not a comment"
            text "two\nlines"
            drop "/tmp/my photo.jpg"
            hold 0.5 0.5 2
            hold RecordButton 1.5
            wait 0
            screenshot splash
            expect-scene 1_Splash
            quit
            """;
        var commands = ScriptParser.Parse(script);
        Assert.Equal(22, commands.Count);
        Assert.Equal(new[] { "RecordButton", "1.5" }, commands[17].args);
        Assert.Equal(new ScriptCommand(2, "waitfor", new[] { "1_Splash", "20" }).ToString(), commands[0].ToString());
        Assert.Equal(3, commands[1].line);
        Assert.Equal("Feliz Navidad # not a comment", commands[13].args.Single());
        // In the raw script the backslash and the n are two characters, while the expected string
        // holds a real line break: the parser has to translate the escape inside quotes.
        Assert.Equal("two\nlines", commands[14].args.Single());
        Assert.Equal("/tmp/my photo.jpg", commands[15].args.Single());
        Assert.Equal("quit", commands[^1].verb);
    }

    [Fact]
    public void Verbs_are_not_case_sensitive_and_windows_line_ends_are_fine()
    {
        var commands = ScriptParser.Parse("WAIT 1\r\nTap 0.5 0.5\r\n");
        Assert.Equal(new[] { "wait", "tap" }, commands.Select(c => c.verb));
        Assert.Equal(2, commands[1].line);
    }

    /// <summary>
    /// Infinity and NaN are refused although .NET can parse them as floats, and 1e39 because it
    /// exceeds the float range of about 3.4e38. A negative wait is a valid number and so gets its
    /// own message. The hold cases cover its two forms: a name and seconds with two arguments, a
    /// point and seconds with three.
    /// </summary>
    [Theory]
    [InlineData("fly 1 2", "unknown command 'fly'")]
    [InlineData("wait", "'wait' takes 1 argument(s), got 0")]
    [InlineData("wait 1 2", "'wait' takes 1 argument(s), got 2")]
    [InlineData("wait soon", "'soon' is not a number")]
    [InlineData("wait -1", "wait needs a duration of 0 or more seconds")]
    [InlineData("wait Infinity", "'Infinity' is not a number")]
    [InlineData("wait 1e39", "'1e39' is not a number")]
    [InlineData("wait NaN", "'NaN' is not a number")]
    [InlineData("tap 1e39 0.5", "'1e39' is not a coordinate")]
    [InlineData("tap 0.5", "'tap' takes 2 argument(s), got 1")]
    [InlineData("tap left 0.5", "'left' is not a coordinate")]
    [InlineData("drag 0 0 1", "'drag' takes 4 to 5 argument(s), got 3")]
    [InlineData("drag 0 0 1 1 slow", "'slow' is not a number")]
    [InlineData("pinch 0.5 0.5 far", "'far' is not a number")]
    [InlineData("wheel 0.5 0.5", "'wheel' takes 3 argument(s), got 2")]
    [InlineData("key Hyper", "unknown key 'Hyper'")]
    [InlineData("key None", "unknown key 'None'")]
    [InlineData("key 42", "unknown key '42'")]      // numbers are no key names
    [InlineData("key 999", "unknown key '999'")]
    [InlineData("key -1", "unknown key '-1'")]
    [InlineData("key A,B", "unknown key 'A,B'")]
    [InlineData("text \"open", "a quoted argument is not closed")]
    [InlineData("screenshot ../escape", "is not a plain file name")]
    [InlineData("screenshot a/b", "is not a plain file name")]
    [InlineData("click Button soon", "'soon' is not a number")]
    [InlineData("waitfor Menu later", "'later' is not a number")]
    [InlineData("quit now", "'quit' takes 0 argument(s), got 1")]
    [InlineData("hold RecordButton soon", "'soon' is not a number")]
    [InlineData("hold 0.5", "'hold' takes 2 to 3 argument(s), got 1")]
    [InlineData("hold left 0.5 2", "'left' is not a coordinate")]
    [InlineData("\"\"", "unknown command ''")]
    public void Each_malformed_line_is_an_error_naming_its_line(string bad, string message)
    {
        var script = $"wait 1\n# comment\n\n{bad}\nwait 2\n";
        var e = Assert.Throws<ScriptParser.ScriptError>(() => ScriptParser.Parse(script));
        Assert.StartsWith("line 4: ", e.Message);
        Assert.Contains(message, e.Message);
        Assert.DoesNotContain("line 1", e.Message);
        Assert.DoesNotContain("line 5", e.Message);
    }

    [Fact]
    public void Every_error_of_a_script_is_reported_at_once()
    {
        var e = Assert.Throws<ScriptParser.ScriptError>(() => ScriptParser.Parse("tap x y\nwait 1\nkey Nope\nbogus"));
        var lines = e.Message.Split(Environment.NewLine);
        Assert.Equal(new[] { "line 1: ", "line 3: ", "line 4: " }, lines.Select(l => l[..8]));
    }

    [Theory]
    [InlineData("0.5", "0.5", 270, 480)]   // fractions of a 540 x 960 window
    [InlineData("50%", "25%", 270, 720)]
    [InlineData("100", "200", 100, 760)]   // pixels from the top-left
    [InlineData("1.0", "0", 1, 960)]       // a bare 0 is pixels, so both are taken as pixels
    [InlineData("0", "0", 0, 960)]
    public void Points_turn_into_engine_pixels_from_the_bottom_left(string x, string y, float ex, float ey)
    {
        // Script points count down from the top and engine points up from the bottom, so y is
        // flipped: 25% of 960 is 240, giving 720, and pixel 200 gives 760.
        Assert.Equal(new Vector2(ex, ey), ScriptParser.Point(x, y).ToScreen(540, 960));
    }
}

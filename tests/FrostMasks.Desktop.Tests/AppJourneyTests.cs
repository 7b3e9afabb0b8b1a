/*
 * Starts the built app as a separate process, feeds it input scripts or command-line options, and
 * judges it by exit code, printed output, screenshots and stored preferences. The runs go through
 * AppProcess, which gives each test its own temp folders. The expected exit codes are 0 for
 * success, 1 for no display, 2 for a refused script or option and 3 for a script step that failed
 * while running. Tests that need a window call RequireDisplay first; those about early refusals
 * remove DISPLAY, which shows that the answer comes before a window is needed.
 */
using FrostMasks.Engine.Logging;
using FrostMasks.Engine.Prefs;
using FrostMasks.Platform.Prefs;
using FrostMasks.Platform.Imaging;

namespace FrostMasks.Desktop.Tests;

/// <summary>The real app binary driven by input scripts, as a user would go through it.</summary>
[Collection("Window")]
public sealed class AppJourneyTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the sandbox folder is fresh each
    /// time and Dispose removes it.
    /// </summary>
    private readonly AppProcess app = new();

    public void Dispose() => app.Dispose();

    /// <summary>
    /// One step per line, run in order. A waitfor follows the clicks that change screen, so the
    /// next step does not act on the screen being left. The names after screenshot must match the
    /// entries in Shots.
    /// </summary>
    private const string Journey = """
        waitfor 1_Splash 20
        clickif Rechazar 3
        expect-scene 1_Splash
        screenshot splash
        click SettingsButton
        screenshot settings
        click CloseSettings
        click StartButton
        waitfor MainScene
        wait 0.5
        screenshot dance
        click CharacterButton
        waitfor 3_PjsSelection
        screenshot characters
        click TextButton
        waitfor 4_TextSelect
        screenshot greeting
        click BackButton
        waitfor 3_PjsSelection
        click PhotoButton
        waitfor 2_ImgSelection
        screenshot photo
        click CloseFirstRun
        screenshot photo-tutorial-closed
        key Escape
        waitfor Menu
        expect-scene Menu
        screenshot menu
        click HomeButton
        waitfor 1_Splash
        click Category2
        waitfor MainScene
        wait 0.5
        screenshot filters
        click ModeSwitch
        waitfor CharacterButton
        screenshot dance-again
        click HomeButton
        waitfor 1_Splash
        expect-scene 1_Splash
        """;

    /// <summary>
    /// A name listed here without a screenshot step fails as a missing file; a step whose name is
    /// not listed here goes unchecked.
    /// </summary>
    private static readonly string[] Shots = { "splash", "settings", "dance", "characters", "greeting", "photo", "photo-tutorial-closed", "menu", "filters", "dance-again" };

    [Fact]
    public void A_scripted_walk_through_every_screen_leaves_drawn_screenshots_and_stored_preferences()
    {
        WindowCollection.RequireDisplay();
        var r = app.Run(Journey, "--fixed-step", "--camera-source", "none");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}:\n{r.Output}");
        Assert.Contains("Script finished", r.Output);
        Assert.Matches(@"First frame drawn \d+ ms after launch", r.Output);

        var codec = new SkiaImageCodec();
        var hashes = new Dictionary<string, string>();
        foreach (var name in Shots)
        {
            var file = Path.Combine(app.Shots, name + ".png");
            Assert.True(File.Exists(file), $"no screenshot {name}");
            var img = codec.Decode(File.ReadAllBytes(file)).Image;
            Assert.NotNull(img);
            Assert.Equal((540, 960), (img!.Width, img.Height));
            var colours = new HashSet<int>();
            // Each pixel is four bytes, so the stride of 28 samples one pixel in seven, about
            // 74,000 of the 518,400. More than 50 distinct values rules out a blank or
            // single-colour screen.
            for (int i = 0; i < img.Pixels.Length; i += 4 * 7) colours.Add(BitConverter.ToInt32(img.Pixels, i));
            Assert.True(colours.Count > 50, $"{name} looks flat: {colours.Count} colours");
            // The hash covers the full pixel data, so two screens count as the same just when they
            // match exactly.
            hashes[name] = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(img.Pixels));
        }
        // Every new stop showed something different; coming back to the stage left the filters.
        var firstVisits = hashes.Where(h => h.Key != "dance-again").ToList();
        // Groups of two or more names share one picture; they are joined as, for example, "splash
        // = settings" so that the failure names the culprits. The second stage visit is left out
        // because it may rightly look like the first.
        var same = firstVisits.GroupBy(h => h.Value).Where(g => g.Count() > 1).Select(g => string.Join(" = ", g.Select(h => h.Key)));
        Assert.True(!same.Any(), "identical screenshots: " + string.Join("; ", same));
        Assert.NotEqual(hashes["filters"], hashes["dance-again"]);

        // What the run flushed is on disk for the next run.
        using var prefs = new SqlitePreferenceStore(Path.Combine(app.Data, "preferences.db"), new LogHub());
        // The fallback of -1 tells a stored 0 apart from a preference that was not written at all.
        Assert.Equal(0, prefs.GetInt("Landscape", -1));
        Assert.Contains(prefs.GetInt("CalidadMaxima", -1), new[] { 480, 540, 720 });
        Assert.Equal(1, prefs.GetInt("TutorialOk", 0));
        Assert.Equal(1, prefs.GetInt("Category", 0)); // reset by the last visit to the splash
    }

    [Fact]
    public void A_failing_step_stops_the_run_with_exit_code_3_and_says_why()
    {
        WindowCollection.RequireDisplay();
        var r = app.Run("waitfor 1_Splash 20\nclickif Rechazar 3\nexpect-scene Menu\nscreenshot never\n", "--fixed-step");
        Assert.Equal(3, r.ExitCode);
        Assert.Contains("Script failed: line 3: expect-scene Menu: expected screen 'Menu' but '1_Splash' is shown", r.Output);
        // The screenshot step comes after the failing line, so a missing file proves that the
        // script stopped there.
        Assert.False(File.Exists(Path.Combine(app.Shots, "never.png")));
    }

    [Fact]
    public void A_click_on_a_missing_button_times_out_with_the_screen_named()
    {
        WindowCollection.RequireDisplay();
        // The trailing 0.5 is the time limit for the click, and the message repeats it along with
        // the screen on show.
        var r = app.Run("waitfor 1_Splash 20\nclickif Rechazar 3\nclick NoSuchButton 0.5\n", "--fixed-step");
        Assert.Equal(3, r.ExitCode);
        Assert.Contains("no visible 'NoSuchButton' to click after 0.5 s on screen '1_Splash'", r.Output);
    }

    [Fact]
    public void A_script_with_errors_is_refused_before_any_window_opens()
    {
        var r = app.Run("wait 1\ntap here 0.5\nkey Nope\n", p => p.Environment.Remove("DISPLAY"));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("has errors", r.Output);
        Assert.Contains("line 2: 'here' is not a coordinate", r.Output);
        Assert.Contains("line 3: unknown key 'Nope'", r.Output);
    }

    [Theory]
    [InlineData("folder", "it is a folder, not a script file")]
    [InlineData("pipe", "it is not a regular file")]
    [InlineData("missing", "there is no such file")]
    public void A_script_path_that_is_no_readable_file_is_refused_with_exit_code_2(string kind, string why)
    {
        var path = Path.Combine(app.Root, "script-" + kind);
        if (kind == "folder") Directory.CreateDirectory(path);
        // Opening a pipe that has no writer blocks the reader, so the app has to look at the kind
        // of file before it tries to read it.
        if (kind == "pipe") { using var mk = System.Diagnostics.Process.Start("mkfifo", path)!; mk.WaitForExit(); Assert.Equal(0, mk.ExitCode); }
        // With a null script AppProcess adds no --script of its own, so the path given here is the
        // one the app sees. For "missing" nothing is created at the path.
        var r = app.Run(null, p => p.Environment.Remove("DISPLAY"), "--script", path);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains($"cannot read the script {path}: {why}", r.Output);
        Assert.DoesNotContain("Unhandled exception", r.Output);
    }

    [Theory]
    [InlineData(new[] { "--help" }, 0, "Usage: FrostMasks [options]")]
    [InlineData(new[] { "--size", "12x34" }, 2, "Frost Masks: --size needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--bogus" }, 2, "Frost Masks: unknown option --bogus (see --help)")]
    public void The_command_line_answers_without_a_window(string[] args, int exit, string text)
    {
        var r = app.Run(null, p => p.Environment.Remove("DISPLAY"), args);
        Assert.Equal(exit, r.ExitCode);
        Assert.Contains(text, r.Output);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_used_falls_back_for_the_run_and_start_up_completes()
    {
        WindowCollection.RequireDisplay();
        var blocked = Path.Combine(app.Root, "not-a-folder");
        File.WriteAllText(blocked, "a file where the data folder should be");
        // AppProcess has already passed its own --data; the test's arguments are added last, so
        // this case relies on the later value winning.
        var r = app.Run("waitfor 1_Splash 20\nclickif Rechazar 3\nexpect-scene 1_Splash\n", "--fixed-step", "--data", blocked);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}:\n{r.Output}");
        Assert.Contains($"Data folder {blocked} cannot be written", r.Output);
        Assert.DoesNotContain("/tmp/FrostMasks-", r.Output);
        // The file in the way must keep its content: falling back may not delete or overwrite it.
        Assert.Equal("a file where the data folder should be", File.ReadAllText(blocked));
    }

    [Fact]
    public void Without_a_display_the_app_says_so_instead_of_crashing()
    {
        // Either variable could lead the app to a display, so both are removed.
        var r = app.Run(null, p => { p.Environment.Remove("DISPLAY"); p.Environment.Remove("WAYLAND_DISPLAY"); });
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("Frost Masks needs a display", r.Output);
    }
}

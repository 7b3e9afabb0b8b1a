/*
 * Runs the built desktop app as a separate process, has it replay a script of clicks and
 * screenshots, and then judges the pictures by their pixels. The test writes the script to a new
 * temporary folder, starts the app on the current display or under Xvfb, and waits for it to quit.
 * The screenshots are then loaded by name and compared in horizontal bands, by mean difference or
 * by counting pixels of a certain colour. Script, screenshot names and thresholds depend on one
 * another, so a change to one needs a look at the others.
 */
using System.Diagnostics;
using SkiaSharp;

namespace FrostMasks.App.Tests.Stage;

/// <summary>
/// The whole dance stage in the real app: a window under Xvfb replays a script through every
/// background, camera mode, snow off and on, a greeting in Japanese and a photo, and the screenshots
/// are checked for what each step must show.
/// </summary>
[Collection("Shared safe-area state")]
public class StageJourneyTests
{
    /// <summary>
    /// The order matters to the checks. Snow and camera mode are tried while the fourth background
    /// is chosen, and the first one is chosen again before the greeting, so that its gold letters
    /// can be compared with stage_background_1.
    /// </summary>
    private const string Script = """
        # Dance stage journey: every background, camera mode, snow, a Japanese greeting, a photo.
        wait 8
        waitfor 1_Splash 20
        clickif Rechazar 3
        click StartButton 15
        wait 2.5
        screenshot stage_background_1
        click FondoBoton2
        wait 1.5
        screenshot stage_background_2
        click FondoBoton3
        wait 1.5
        screenshot stage_background_3
        click FondoBoton4
        wait 1.5
        screenshot stage_background_4
        click NieveBoton
        wait 0.5
        screenshot stage_snow_off
        click NieveBoton
        wait 1.5
        screenshot stage_snow_on
        click CamaraBoton
        wait 1.5
        screenshot stage_camera_mode
        click FondoBoton1
        wait 1.5
        click GreetingButton
        wait 1
        click InputBox
        text "メリークリスマス、みんな！"
        wait 0.5
        screenshot greeting_screen_japanese
        click NextButton
        wait 2.5
        screenshot stage_greeting_japanese
        click FotoBoton
        wait 3.8
        screenshot stage_photo_panel
        click Cerrar
        wait 0.5
        quit
        """;

    /// <summary>
    /// Must match the names after \"screenshot\" in the script, because each one is looked up as a
    /// PNG file.
    /// </summary>
    private static readonly string[] Shots =
    {
        "stage_background_1", "stage_background_2", "stage_background_3", "stage_background_4", "stage_snow_off", "stage_snow_on",
        "stage_camera_mode", "greeting_screen_japanese", "stage_greeting_japanese", "stage_photo_panel",
    };

    /// <summary>
    /// Climbs from the test's output folder until a folder holds the solution file, so the test
    /// doesn't depend on the working directory.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "FrostMasks.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository root (FrostMasks.slnx) is not above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_stage_journey_shows_every_background_camera_mode_snow_and_a_japanese_greeting()
    {
        var app = Path.Combine(RepoRoot(), "src", "FrostMasks.Desktop", "bin", "Release", "net10.0", "FrostMasks");
        Assert.True(File.Exists(app), "build the app first (./test.sh builds the whole solution): " + app);
        var work = Directory.CreateTempSubdirectory("fm-stage-journey-").FullName;
        var scriptFile = Path.Combine(work, "journey.txt");
        // A source file saved with Windows line ends would put carriage returns in the script, so
        // they are taken out.
        File.WriteAllText(scriptFile, Script.Replace("\r", ""));
        var shots = Path.Combine(work, "shots");
        var appArgs = $"--data \"{Path.Combine(work, "data")}\" --script \"{scriptFile}\" --screenshots \"{shots}\" --camera-source pattern --lang en --size 540x960 --ad-server http://127.0.0.1:9/ --fixed-step";
        bool haveDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        // Without a DISPLAY the app runs inside xvfb-run, whose -a option picks a free display
        // number.
        var psi = haveDisplay
            ? new ProcessStartInfo(app, appArgs)
            : new ProcessStartInfo("xvfb-run", $"-a -s \"-screen 0 1280x1024x24\" \"{app}\" {appArgs}");
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        // Settings and saved photos go to the temporary folder too, not to the user's own.
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(work, "config");
        psi.Environment["XDG_PICTURES_DIR"] = Path.Combine(work, "pictures");
        using var p = Process.Start(psi)!;
        // Both streams are read while the app runs. If nobody emptied them, a full pipe would
        // block the app and the wait would time out.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        // Under xvfb-run the app is a child process, so killing just the started process could
        // leave it running.
        if (!p.WaitForExit(180_000)) { p.Kill(entireProcessTree: true); Assert.Fail("the journey did not finish in 3 minutes"); }
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{errors.Result}\n{Tail(output.Result)}");

        var images = Shots.ToDictionary(s => s, s =>
        {
            var file = Path.Combine(shots, s + ".png");
            Assert.True(File.Exists(file), "missing screenshot " + s);
            return SKBitmap.Decode(file);
        });
        var first = images["stage_background_1"];
        // Must agree with the --size argument above.
        Assert.Equal((540, 960), (first.Width, first.Height));

        // Four different paintings behind the dancers (compare the upper, mostly background, part).
        for (int a = 1; a <= 4; a++)
            for (int b = a + 1; b <= 4; b++)
                Assert.True(Difference(images[$"stage_background_{a}"], images[$"stage_background_{b}"], 0.05f, 0.35f) > 25,
                    $"backgrounds {a} and {b} look alike");

        // Snow: bright specks over the aurora's dark sky only while it falls.
        int flakesOff = Count(images["stage_snow_off"], 0.02f, 0.3f, IsSnowWhite), flakesOn = Count(images["stage_snow_on"], 0.02f, 0.3f, IsSnowWhite);
        // White pixels that are there without snow are allowed for by comparing the two counts,
        // with 200 as the margin.
        Assert.True(flakesOn > flakesOff + 200, $"snow on shows {flakesOn} white pixels, off {flakesOff}");

        // Camera mode: the virtual camera's saturated test picture replaces the painting.
        Assert.True(Difference(images["stage_camera_mode"], images["stage_background_4"], 0.05f, 0.35f) > 40, "camera mode still shows the painting");
        // On a 960-high picture the band is rows 48 to 335, or 288 * 540 = 155,520 pixels, so
        // 20,000 is about an eighth of it.
        Assert.True(Count(images["stage_camera_mode"], 0.05f, 0.35f, IsSaturated) > 20000, "no camera picture in camera mode");

        // The greeting in Japanese: gold letters over the village where there were none.
        int goldBefore = Count(images["stage_background_1"], 0.08f, 0.3f, IsGreetingGold), goldAfter = Count(images["stage_greeting_japanese"], 0.08f, 0.3f, IsGreetingGold);
        Assert.True(goldAfter > goldBefore + 1500, $"greeting letters: {goldAfter} gold pixels against {goldBefore} without");

        // The photo panel opened with the picture (its light frame fills the middle).
        Assert.True(Count(images["stage_photo_panel"], 0.3f, 0.7f, c => c.Red > 240 && c.Green > 235 && c.Blue > 225) > 3000, "no photo panel");
        foreach (var bmp in images.Values) bmp.Dispose();
    }

    /// <summary>
    /// Keeps the last 3000 characters, where the output just before a failed exit is found.
    /// </summary>
    private static string Tail(string s) => s.Length > 3000 ? s[^3000..] : s;

    private static bool IsSnowWhite(SKColor c) => c.Red > 200 && c.Green > 200 && c.Blue > 200;
    /// <summary>
    /// The gap between the strongest and weakest channel: 255 for pure red, 0 for white or any
    /// grey.
    /// </summary>
    private static bool IsSaturated(SKColor c) => Math.Max(c.Red, Math.Max(c.Green, c.Blue)) - Math.Min(c.Red, Math.Min(c.Green, c.Blue)) > 150;
    /// <summary>
    /// A colour like (230, 180, 60) passes, while white fails on blue and a deep orange with green
    /// at 120 fails on green.
    /// </summary>
    private static bool IsGreetingGold(SKColor c) => c.Red > 200 && c.Green is > 150 and < 215 && c.Blue < 120;

    /// <summary>Pixels matching in the band between two heights, as fractions from the top.</summary>
    private static int Count(SKBitmap b, float top, float bottom, Func<SKColor, bool> match)
    {
        // The bottom row is left out, so two bands that meet don't count a row twice.
        int n = 0;
        for (int y = (int)(b.Height * top); y < (int)(b.Height * bottom); y++)
            for (int x = 0; x < b.Width; x++)
                if (match(b.GetPixel(x, y))) n++;
        return n;
    }

    /// <summary>Mean absolute channel difference in the band, 0 to 255.</summary>
    private static double Difference(SKBitmap a, SKBitmap b, float top, float bottom)
    {
        double sum = 0; int n = 0;
        // Every second row and column is enough for a mean and reads a quarter of the pixels. The
        // size comes from a, so b must be at least as large. (200, 100, 0) against (170, 100, 30)
        // adds (30 + 0 + 30) / 3 = 20.
        for (int y = (int)(a.Height * top); y < (int)(a.Height * bottom); y += 2)
            for (int x = 0; x < a.Width; x += 2)
            {
                var p = a.GetPixel(x, y); var q = b.GetPixel(x, y);
                sum += (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue)) / 3.0;
                n++;
            }
        return sum / n;
    }
}

/*
 * Writes a small settings file, loads it with AppSettings.Load and checks which window sizes are
 * kept. Each case also goes through CommandLine.Parse as a --size argument, so a limit changed on
 * only one of the two routes fails here. xUnit builds a new instance for each case, so each works
 * in its own temporary directory, which Dispose deletes.
 */
using FrostMasks.Desktop.Hosting;

namespace FrostMasks.Desktop.Tests;

public sealed class SettingsFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("frostmasks-settings-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private AppSettings Load(string json)
    {
        var path = Path.Combine(dir, "settings.json");
        File.WriteAllText(path, json);
        return AppSettings.Load(path);
    }

    [Theory]
    // The window sizes --size refuses are refused in the file too; the rest of the file still applies.
    [InlineData(100, 960)]
    [InlineData(540, 9000)]
    [InlineData(-540, 960)]
    [InlineData(0, 0)]
    public void A_window_size_outside_the_limits_is_reported_and_the_default_is_used(int w, int h)
    {
        var s = Load($$"""{ "windowWidth": {{w}}, "windowHeight": {{h}}, "albumName": "Xmas" }""");
        Assert.Equal((540, 960), (s.windowWidth, s.windowHeight));
        Assert.Equal("Xmas", s.albumName);
        // A refused size counts as a warning, not an error: loadError stays null and albumName
        // from the same file survives.
        Assert.Null(s.loadError);
        Assert.Contains($"window size {w}x{h} ignored", s.loadWarning);
        Assert.False(CommandLine.Parse(new[] { "--size", $"{w}x{h}" }).size.HasValue);
    }

    [Theory]
    [InlineData(200, 200)]
    [InlineData(1080, 1920)]
    [InlineData(8192, 8192)]
    public void A_window_size_inside_the_limits_is_kept(int w, int h)
    {
        // Both sides accept 200 and 8192, while 100 and 9000 are refused above.
        var s = Load($$"""{ "windowWidth": {{w}}, "windowHeight": {{h}} }""");
        Assert.Equal((w, h), (s.windowWidth, s.windowHeight));
        Assert.Null(s.loadWarning);
        Assert.Equal((w, h), CommandLine.Parse(new[] { "--size", $"{w}x{h}" }).size);
    }
}

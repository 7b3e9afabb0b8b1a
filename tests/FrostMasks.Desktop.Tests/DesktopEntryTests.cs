/*
 * Runs the app's own installer option and checks the launcher file and icons it writes, then
 * checks on its own how a program path is quoted for the launcher. XDG_DATA_HOME points at a temp
 * folder, so the user's real menus and icons stay untouched.
 */
using System.Diagnostics;
using System.Xml.Linq;
using FrostMasks.Desktop.Launcher;
using SkiaSharp;

namespace FrostMasks.Desktop.Tests;

public sealed class DesktopEntryTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("frostmasks-launcher-").FullName;

    public void Dispose() => Directory.Delete(root, true);

    [Fact]
    public void The_installer_writes_the_launcher_and_the_icon_in_every_size_and_as_SVG()
    {
        // The real binary, as ./run.sh --install-desktop-entry runs it; no window is needed.
        var psi = new ProcessStartInfo(AppProcess.Binary, "--install-desktop-entry") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["XDG_DATA_HOME"] = root;
        // Without DISPLAY the run shows that installing does not depend on a window.
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(0, p.ExitCode);

        var launcher = File.ReadAllText(Path.Combine(root, "applications", "frostmasks.desktop"));
        Assert.StartsWith("[Desktop Entry]\n", launcher);
        // The line break at the end pins the whole line, so extra text after the quoted path would
        // fail.
        Assert.Contains("Exec=" + DesktopEntry.Quote(AppProcess.Binary) + "\n", launcher);
        Assert.Contains("Icon=frostmasks\n", launcher);
        Assert.Contains("Type=Application\n", launcher);
        Assert.Contains("wrote", output);

        // The sizes come from the app's own list, so a size added there is checked here without a
        // change.
        foreach (var size in AppIcon.LauncherSizes)
        {
            using var png = SKBitmap.Decode(Path.Combine(root, "icons", "hicolor", $"{size}x{size}", "apps", "frostmasks.png"));
            Assert.Equal((size, size), (png.Width, png.Height));
            // A festive tile, not an empty square: the corners are clear, the middle is painted.
            Assert.True(png.GetPixel(0, 0).Alpha < 64);
            Assert.Equal(255, png.GetPixel(size / 2, size / 2).Alpha);
        }
        var svg = XDocument.Load(Path.Combine(root, "icons", "hicolor", "scalable", "apps", "frostmasks.svg"));
        Assert.Equal("svg", svg.Root!.Name.LocalName);
        Assert.Equal("0 0 512 512", svg.Root.Attribute("viewBox")!.Value);
    }

    /// <summary>
    /// A plain path stays bare, while a space, dollar, quote or percent sign puts it in double
    /// quotes. Inside them $ and " get a backslash and % is doubled, so /tmp/100%/FrostMasks
    /// becomes "/tmp/100%%/FrostMasks".
    /// </summary>
    [Theory]
    [InlineData("/opt/frost/FrostMasks", "/opt/frost/FrostMasks")]
    [InlineData("/home/ana/My Apps/FrostMasks", "\"/home/ana/My Apps/FrostMasks\"")]
    [InlineData("/home/a$b/x\"y", "\"/home/a\\$b/x\\\"y\"")]
    [InlineData("/tmp/100%/FrostMasks", "\"/tmp/100%%/FrostMasks\"")]
    public void The_program_path_is_quoted_for_the_Exec_line(string path, string expected) =>
        Assert.Equal(expected, DesktopEntry.Quote(path));
}

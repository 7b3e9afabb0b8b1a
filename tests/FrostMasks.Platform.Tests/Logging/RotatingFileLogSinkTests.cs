/*
 * Checks how the log sink rotates and reopens its files. Each test writes through a sink, disposes
 * it, and then reads the files from disk. `frostmasks.log` is the current file, and a higher
 * number means older lines.
 */
using FrostMasks.Platform.Logging;

namespace FrostMasks.Platform.Tests.Logging;

public sealed class RotatingFileLogSinkTests : IDisposable
{
    /// <summary>
    /// The "logs" subfolder is not created here, so the sink has to make it; `Dispose` removes the
    /// temporary parent.
    /// </summary>
    private readonly string folder = Path.Combine(Directory.CreateTempSubdirectory("fm-logs-").FullName, "logs");

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true);

    [Fact]
    public void Full_files_shift_up_to_the_kept_count_and_the_newest_lines_read_on_in_order()
    {
        // A hundred lines of over 30 bytes make more than 3,000, against roughly 800 in the
        // current file and three kept ones, so the oldest must go.
        using (var sink = new RotatingFileLogSink(folder, maxBytes: 200, keep: 3))
            for (int i = 0; i < 100; i++) sink.Write($"line {i:D3} ........................", $"line {i:D3}");

        var names = Directory.GetFiles(folder).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "frostmasks.1.log", "frostmasks.2.log", "frostmasks.3.log", "frostmasks.log" }, names);

        // Oldest kept file first: together they are the unbroken tail of what was written.
        var lines = new[] { "frostmasks.3.log", "frostmasks.2.log", "frostmasks.1.log", "frostmasks.log" }
            .SelectMany(n => File.ReadAllLines(Path.Combine(folder, n)))
            .Select(l => int.Parse(l.Substring(5, 3)))
            .ToArray();
        Assert.Equal(99, lines[^1]);
        // Consecutive numbers from the first surviving line show that no line was lost or repeated
        // at a rotation.
        Assert.Equal(Enumerable.Range(lines[0], lines.Length), lines);
        Assert.True(lines[0] > 0, "the oldest lines beyond the kept files are dropped");
    }

    [Fact]
    public void A_new_sink_appends_to_the_file_it_finds()
    {
        using (var first = new RotatingFileLogSink(folder)) first.Write("12:00:00.000 before", "before");
        using (var second = new RotatingFileLogSink(folder)) second.Write("12:00:01.000 after", "after");
        Assert.Equal(new[] { "12:00:00.000 before", "12:00:01.000 after" }, File.ReadAllLines(Path.Combine(folder, "frostmasks.log")));
    }
}

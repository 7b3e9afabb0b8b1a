/*
 * Writes stamped log lines to one growing file and rotates it by size. The constructor creates the
 * folder and opens the writer; after that, Write and Dispose touch the writer only while holding
 * gate. Rotate runs inside Write's lock, so no line can be written between closing the old file
 * and opening the new one.
 */
using FrostMasks.Engine.Logging;

namespace FrostMasks.Platform.Logging;

/// <summary>
/// Appends to frostmasks.log in the log folder; when the file passes the size limit it becomes
/// frostmasks.1.log and older files shift up to the kept count.
/// </summary>
public sealed class RotatingFileLogSink : ILogSink, IDisposable
{
    private readonly string folder;
    private readonly long maxBytes;
    private readonly int keep;
    private readonly object gate = new();
    private StreamWriter? writer;

    public RotatingFileLogSink(string folder, long maxBytes = 2 * 1024 * 1024, int keep = 5)
    {
        this.folder = folder;
        this.maxBytes = maxBytes;
        this.keep = keep;
        Directory.CreateDirectory(folder);
        Open();
    }

    public string CurrentPath => Path.Combine(folder, "frostmasks.log");

    private void Open()
    {
        writer = new StreamWriter(new FileStream(CurrentPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(string stamped, string raw)
    {
        lock (gate)
        {
            // After Dispose the writer is null, and later lines are dropped without an error.
            if (writer == null) return;
            writer.WriteLine(stamped);
            // The check comes after the write, so a file may pass maxBytes by its last line, and
            // no line is split between files.
            if (writer.BaseStream.Length > maxBytes) Rotate();
        }
    }

    private void Rotate()
    {
        writer?.Dispose();
        // Goes from the oldest down so that no file is overwritten before it has moved: with keep
        // 5 the moves are 4 to 5, 3 to 4, 2 to 3, 1 to 2, and the former 5 is lost.
        for (int i = keep - 1; i >= 1; i--)
        {
            var from = Path.Combine(folder, $"frostmasks.{i}.log");
            var to = Path.Combine(folder, $"frostmasks.{i + 1}.log");
            if (File.Exists(from)) File.Move(from, to, overwrite: true);
        }
        File.Move(CurrentPath, Path.Combine(folder, "frostmasks.1.log"), overwrite: true);
        Open();
    }

    public void Dispose()
    {
        lock (gate) { writer?.Dispose(); writer = null; }
    }
}

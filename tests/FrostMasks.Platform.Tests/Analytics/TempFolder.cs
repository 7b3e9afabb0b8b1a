/*
 * Names a unique path under the system's temp directory without creating it, and deletes the
 * folder on Dispose if a test made one.
 */
namespace FrostMasks.Platform.Tests.Analytics;

public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "fm-analytics-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Pooled SQLite connections keep their database files open after being closed, which can
        // block the deletion below.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(Path)) Directory.Delete(Path, true);
    }
}

/*
 * Checks which folders the app reads from and writes to, depending on whether its data folder is
 * writable. Choose returns a Read and a Write path: the same folder normally, but a new private
 * folder for writing when the data folder is read-only. The read-only case uses a real small mount
 * that is filled first and then remounted.
 */
using FrostMasks.Tests.Fixtures;
using FrostMasks.Desktop.Hosting;
using FrostMasks.Engine.Logging;
using FrostMasks.Engine.Prefs;
using FrostMasks.Platform.Prefs;

namespace FrostMasks.Desktop.Tests;

public sealed class DataFoldersTests
{
    private readonly MemoryLogSink lines = new();
    private readonly LogHub log = new();

    /// <summary>
    /// Messages sent to the hub are kept in memory so that a test can search them.
    /// </summary>
    public DataFoldersTests() => log.Attach(lines);

    [TmpfsFact]
    public void A_read_only_data_folder_is_still_read_and_new_files_go_to_a_fresh_private_folder()
    {
        using var disk = SmallTmpfs.Mount(1024);
        var data = Path.Combine(disk.Folder, "FrostMasks");
        Directory.CreateDirectory(data);
        // The store is closed before the remount, because a file still open for writing would make
        // the switch to read-only fail.
        using (var prefs = new SqlitePreferenceStore(Path.Combine(data, "preferences.db"), log)) { prefs.SetInt("TutorialOk", 1); prefs.Save(); }
        File.WriteAllText(Path.Combine(data, "device_id"), "0123456789abcdef");
        Assert.Null(SmallTmpfs.Run("mount", "-o", "remount,ro", disk.Folder));

        var first = DataFolders.Choose(data, log);
        var second = DataFolders.Choose(data, log);
        try
        {
            Assert.True(first.ReadOnly);
            Assert.Equal(data, first.Read);
            Assert.NotEqual(first.Write, second.Write); // a fresh name every time, nothing to plant in advance
            foreach (var f in new[] { first, second })
            {
                Assert.False(f.Write.StartsWith(disk.Folder, StringComparison.Ordinal));
                // Read, write and enter for the owner and nothing for others, which is mode 700.
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(f.Write));
                // The device id is carried into the new folder, so the id stays the same although
                // the data folder cannot be written.
                Assert.Equal("0123456789abcdef", File.ReadAllText(Path.Combine(f.Write, "device_id")));
            }
            Assert.Contains(lines.Lines, l => l.Contains($"Data folder {data} cannot be written") && l.Contains(first.Write));

            using var store = new SqlitePreferenceStore(Path.Combine(first.Read, "preferences.db"), log);
            Assert.Equal(1, store.GetInt("TutorialOk", 0));
            // The old preferences can still be read, but the store must report that changes will
            // not be kept.
            Assert.True(store.WritesFailing);
        }
        finally
        {
            // The fallback folders lie outside the mount, so unmounting does not remove them.
            Directory.Delete(first.Write, recursive: true);
            Directory.Delete(second.Write, recursive: true);
        }
    }

    [Fact]
    public void A_writable_data_folder_is_used_for_both()
    {
        var dir = Directory.CreateTempSubdirectory("data-").FullName;
        try
        {
            var f = DataFolders.Choose(Path.Combine(dir, "FrostMasks"), log);
            Assert.False(f.ReadOnly);
            Assert.Equal(Path.Combine(dir, "FrostMasks"), f.Write);
            // Choose has to create the folder, since listing a missing one would throw, and must
            // leave no trace of its write check.
            Assert.Empty(Directory.GetFileSystemEntries(f.Write));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}

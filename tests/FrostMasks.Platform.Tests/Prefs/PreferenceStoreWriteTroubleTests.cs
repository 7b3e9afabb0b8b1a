/*
 * Drives the SQLite preference store against a healthy file that it can read but for a while not
 * write. Two tests fill a small tmpfs mount to make writes fail; the third holds an exclusive
 * SQLite lock from a second connection. Each checks that a failed Save keeps the changes in
 * memory, ends the trouble, and expects the next Save to write them. Each then reads the file
 * through another store, since the first one would answer from memory and prove nothing about the
 * disk.
 */
using FrostMasks.Tests.Fixtures;
using FrostMasks.Engine.Logging;
using FrostMasks.Engine.Prefs;
using FrostMasks.Platform.Prefs;
using Microsoft.Data.Sqlite;

namespace FrostMasks.Platform.Tests.Prefs;

/// <summary>A healthy preferences file that cannot be written for a while: nothing stored is lost.</summary>
public sealed class PreferenceStoreWriteTroubleTests
{
    private readonly MemoryLogSink logLines = new();
    private readonly LogHub log = new();

    public PreferenceStoreWriteTroubleTests() => log.Attach(logLines);

    /// <summary>
    /// With a zero interval a Save is not held back by a failure just before it, so a test can free
    /// the disk and expect the very next Save to write.
    /// </summary>
    private SqlitePreferenceStore Open(string path) => new(path, log) { RetryInterval = TimeSpan.Zero };

    /// <summary>
    /// Matches the names a corrupt file is moved to, such as "preferences.db.unreadable-...". A
    /// full disk or a lock must not be taken for corruption, or good values would vanish from the
    /// store.
    /// </summary>
    private static void AssertNothingMovedAside(string folder) =>
        Assert.Empty(Directory.GetFiles(folder, "*unreadable*"));

    [TmpfsFact]
    public void A_full_disk_at_start_keeps_the_file_and_its_values_and_writes_the_changes_once_space_returns()
    {
        using var disk = SmallTmpfs.Mount(1024);
        var path = Path.Combine(disk.Folder, "preferences.db");
        // Disposed before the bytes are read below, so the snapshot is of a file no store holds
        // open.
        using (var first = Open(path))
        {
            first.SetInt("TutorialOk", 1);
            first.SetString("MessageGreeting", "¡Feliz Navidad!");
            first.Save();
        }
        var before = File.ReadAllBytes(path);
        var filler = disk.Fill();

        int troubles = 0;
        using (var s = Open(path))
        {
            s.WriteTrouble += () => troubles++;
            Assert.True(s.WritesFailing);
            Assert.Equal(1, s.GetInt("TutorialOk", 0));
            Assert.Equal("¡Feliz Navidad!", s.GetString("MessageGreeting", ""));
            AssertNothingMovedAside(disk.Folder);
            // Compares byte for byte: opening on the full disk must not alter the database file,
            // not even partly.
            Assert.Equal(before, File.ReadAllBytes(path));

            s.SetInt("NumTimesShared", 3);
            s.SetString("MessageGreeting", "Ho ho ho");
            for (int i = 0; i < 5; i++) s.Save();
            Assert.True(s.WritesFailing);
            Assert.Equal(0, troubles); // the trouble was already there when the store opened and said so then
            // The one line covers the opening and the five failed Saves after it, so repeated
            // failures do not flood the log.
            Assert.Single(logLines.Lines, l => l.Contains("cannot write"));

            File.Delete(filler);
            // Nothing is set again before this call, so it has to carry both changes left over
            // from the failed Saves.
            s.Save();
            Assert.False(s.WritesFailing);
            Assert.True(s.IsPersistent);
        }
        using var again = Open(path);
        // This value was not touched while the disk was full; finding it shows the late write
        // added to the old contents rather than replacing them.
        Assert.Equal(1, again.GetInt("TutorialOk", 0));
        Assert.Equal(3, again.GetInt("NumTimesShared", 0));
        Assert.Equal("Ho ho ho", again.GetString("MessageGreeting", ""));
        AssertNothingMovedAside(disk.Folder);
    }

    [TmpfsFact]
    public void A_disk_that_fills_while_running_keeps_the_changes_in_memory_and_reports_once()
    {
        using var disk = SmallTmpfs.Mount(1024);
        var path = Path.Combine(disk.Folder, "preferences.db");
        using var s = Open(path);
        s.SetInt("Coins", 1);
        s.Save();
        int troubles = 0;
        s.WriteTrouble += () => troubles++;
        var filler = disk.Fill();

        // Larger than any free page the journal could reuse, so the flush has to grow a file.
        var big = new string('n', 200_000);
        s.SetString("MessageGreeting", big);
        // Goes out in the same flush as the large string and fails with it, which is why the
        // second run below still reads 1 from the file.
        s.SetInt("Coins", 2);
        s.Save();
        s.Save();
        Assert.True(s.WritesFailing);
        Assert.False(s.IsPersistent);
        Assert.Equal(1, troubles);
        Assert.Equal(2, s.GetInt("Coins", 0));

        // A second run started while the disk is full reads what was stored before, and moves nothing aside.
        using (var meanwhile = Open(path))
        {
            Assert.Equal(1, meanwhile.GetInt("Coins", 0));
        }
        AssertNothingMovedAside(disk.Folder);

        File.Delete(filler);
        s.Save();
        Assert.False(s.WritesFailing);
        s.SetInt("Coins", 3);
        s.Save();
        // Nothing needs the space again, so the filler's path is not kept; it goes with the mount.
        disk.Fill();
        s.SetString("MessageGreeting", big + "!");
        s.Save();
        Assert.Equal(2, troubles); // a new spell of trouble after writing worked is reported again

        using var reopened = new SqlitePreferenceStore(path, new LogHub());
        // The file holds the last Save that worked: Coins 3 and the string without its added "!".
        Assert.Equal(3, reopened.GetInt("Coins", 0));
        Assert.Equal(big, reopened.GetString("MessageGreeting", ""));
    }

    [Fact]
    public void A_lock_held_by_another_program_keeps_the_changes_until_it_is_released()
    {
        var dir = Directory.CreateTempSubdirectory("prefs-lock-").FullName;
        try
        {
            var path = Path.Combine(dir, "preferences.db");
            using var s = Open(path);
            s.SetInt("IsRated", 0);
            s.Save();

            using var other = new SqliteConnection($"Data Source={path};Pooling=False");
            other.Open();
            // Takes the lock at once instead of at the first write, and keeps it until the
            // ROLLBACK below.
            using (var cmd = other.CreateCommand()) { cmd.CommandText = "BEGIN EXCLUSIVE;"; cmd.ExecuteNonQuery(); }

            s.SetInt("IsRated", 1);
            var waited = System.Diagnostics.Stopwatch.StartNew();
            s.Save();
            waited.Stop();
            Assert.True(s.WritesFailing);
            Assert.Equal(1, s.GetInt("IsRated", 0));
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(20), $"the flush waited {waited.Elapsed} for the lock");

            using (var cmd = other.CreateCommand()) { cmd.CommandText = "ROLLBACK;"; cmd.ExecuteNonQuery(); }
            s.Save();
            Assert.False(s.WritesFailing);
            AssertNothingMovedAside(dir);
            using var again = new SqlitePreferenceStore(path, new LogHub());
            Assert.Equal(1, again.GetInt("IsRated", 0));
        }
        finally
        {
            // The stores and the connection declared in the try are disposed by now, but pooled
            // connections can still hold the file open; they are closed before the folder is
            // deleted.
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }
}

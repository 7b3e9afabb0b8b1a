/*
 * Checks the SQLite preference store's whole contract: typed reads with defaults, what a flush and
 * a reopening keep, and what happens when the process is killed, the file is corrupt or its folder
 * cannot be made. The usual path is to write through one store, dispose it, then open a second on
 * the same path, so that values have to come from disk. The kill test takes its writer from
 * PrefsWriterChild, whose printed numbers say which flushes must have survived. Log lines gathered
 * in one sink show whether the store moved a file aside.
 */
using FrostMasks.Engine.Logging;
using FrostMasks.Engine.Prefs;
using FrostMasks.Platform.Prefs;

namespace FrostMasks.Platform.Tests.Prefs;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so no two share this folder
    /// or the log lines.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("prefs-").FullName;
    private readonly MemoryLogSink logLines = new();
    private readonly LogHub log = new();
    /// <summary>
    /// The "sub" folder does not exist at first, so opening a store has to create it. The property
    /// also hides the File class here, which is why file calls below are written as System.IO.File.
    /// </summary>
    private string File => Path.Combine(dir, "sub", "preferences.db");

    public SqlitePreferenceStoreTests() => log.Attach(logLines);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private SqlitePreferenceStore Open() => new(File, log);

    [Fact]
    public void Every_operation_and_its_defaults_on_a_fresh_store()
    {
        using var s = Open();
        Assert.True(s.IsPersistent);
        Assert.Equal(3, s.GetInt("Personaje", 3));
        Assert.Equal(1, s.GetInt("Personaje", 1)); // each reader brings its own default
        // The reads without a default are called through the interface; a missing key gives 0 here
        // and an empty string below.
        Assert.Equal(0, ((IPreferenceStore)s).GetInt("Touch"));
        Assert.Equal("0", s.GetString("borrarRuta", "0"));
        Assert.Equal("", ((IPreferenceStore)s).GetString("MessageGreeting"));
        Assert.False(s.HasKey("Touch"));

        // No Save follows in this test, so the reads below must see each change as soon as it is
        // made.
        s.SetInt("Touch", 2);
        s.SetString("MessageGreeting", "¡Feliz Navidad! 圣诞快乐 🎄");
        Assert.True(s.HasKey("Touch"));
        Assert.Equal(2, s.GetInt("Touch", 0));
        Assert.Equal("¡Feliz Navidad! 圣诞快乐 🎄", s.GetString("MessageGreeting", ""));
        // A key holds one type; reading it as the other gives the reader's default.
        Assert.Equal("dflt", s.GetString("Touch", "dflt"));
        Assert.Equal(-7, s.GetInt("MessageGreeting", -7));

        s.DeleteKey("Touch");
        Assert.False(s.HasKey("Touch"));
        Assert.Equal(5, s.GetInt("Touch", 5));
    }

    /// <summary>
    /// The label doubles as the preference key, and the runtime type of the value picks the int or
    /// string calls. The last row holds a NUL character, which would cut the text short if it were
    /// handled as a C string.
    /// </summary>
    public static TheoryData<string, object> Values => new()
    {
        { "int max", int.MaxValue },
        { "int min", int.MinValue },
        { "zero", 0 },
        { "empty string", "" },
        { "long string", new string('ñ', 5000) },
        { "quotes and nulls", "it's \"quoted\"\0and\nnewline" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Flushed_values_come_back_exactly_after_reopening(string key, object value)
    {
        using (var s = Open())
        {
            if (value is int i) s.SetInt(key, i); else s.SetString(key, (string)value);
            s.Save();
        }
        using var again = Open();
        Assert.True(again.HasKey(key));
        // Neither 12345 nor "default" is among the values, so a lost value cannot pass for a
        // stored one.
        if (value is int iv) Assert.Equal(iv, again.GetInt(key, 12345));
        else Assert.Equal((string)value, again.GetString(key, "default"));
    }

    [Fact]
    public void Overwrites_type_changes_and_deletions_persist()
    {
        using (var s = Open())
        {
            s.SetInt("a", 1); s.SetInt("b", 2); s.SetString("c", "three");
            s.Save();
            // The first Save has put a, b and c on disk, so the second has to change and remove
            // stored rows, not only add new ones.
            s.SetString("a", "now a string");
            s.DeleteKey("b");
            s.DeleteKey("c"); s.SetInt("c", 33); // deleted and written again before the flush
            s.SetInt("d", 4); s.DeleteKey("d");  // written and deleted before the flush
            s.Save();
        }
        using var again = Open();
        Assert.Equal("now a string", again.GetString("a", ""));
        // The key now holds a string, so the int reader gets its default; a 1 here would mean the
        // old value had outlived the type change.
        Assert.Equal(-1, again.GetInt("a", -1));
        Assert.False(again.HasKey("b"));
        Assert.Equal(33, again.GetInt("c", 0));
        Assert.False(again.HasKey("d"));
    }

    [Fact]
    public void Dispose_flushes_what_was_written()
    {
        // There is no Save: the store is disposed as this statement ends, and that alone must
        // write the value.
        using (var s = Open()) s.SetInt("CargaInicial", 1);
        using var again = Open();
        Assert.Equal(1, again.GetInt("CargaInicial", 0));
    }

    [Fact]
    public void Every_flushed_value_survives_a_SIGKILL_right_after_the_flush()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(File)!);
        using var child = PrefsWriterChild.Start(File);
        int lastFlushed = -1;
        string? line;
        // A null line means the child ended by itself; the loop then stops short of 200 and the
        // check below reports the child's error output.
        while ((line = child.StandardOutput.ReadLine()) != null)
        {
            lastFlushed = int.Parse(line["flushed ".Length..]);
            if (lastFlushed >= 200) break;
        }
        child.Kill(); // SIGKILL: no finalizers, no disposal, mid-way through the next flushes
        child.WaitForExit();
        // The message is built even when the check passes, so this has to follow WaitForExit:
        // reading a live child's error output to its end would block.
        Assert.True(lastFlushed >= 200, "child stopped early: " + child.StandardError.ReadToEnd());

        using var again = Open();
        Assert.True(again.IsPersistent);
        // A file left behind by a killed writer must be recovered in place, not treated as
        // corrupt.
        Assert.DoesNotContain(logLines.Lines, l => l.Contains("moved to"));
        // Rebuilds the values by the child's own formula, so the two must change together. For i =
        // 53 the string is three x's (53 % 50) followed by "53".
        for (int i = 0; i <= lastFlushed; i++)
        {
            Assert.Equal(i, again.GetInt("n" + i, -1));
            Assert.Equal(new string('x', i % 50) + i, again.GetString("s" + i, ""));
        }
        // Later flushes may or may not have landed, but each one whole: both keys of a pair or neither.
        for (int i = lastFlushed + 1; i < lastFlushed + 10_000 && again.HasKey("n" + i); i++)
            Assert.True(again.HasKey("s" + i));
        // A value written after the last flush that returned may be lost; nothing is ever half-written.
        if (again.HasKey("unflushed" + lastFlushed)) Assert.Equal(lastFlushed, again.GetInt("unflushed" + lastFlushed, -1));
    }

    public static TheoryData<string> Corruptions => new() { "random bytes", "sqlite header then garbage", "truncated database" };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void A_corrupt_file_is_moved_aside_with_a_log_line_and_the_store_starts_empty(string kind)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(File)!);
        // The fixed seed gives the same garbage on every run, so a failure can be repeated.
        var rnd = new Random(42);
        byte[] bad;
        switch (kind)
        {
            case "random bytes":
                bad = new byte[8192]; rnd.NextBytes(bad); break;
            case "sqlite header then garbage":
                bad = new byte[8192]; rnd.NextBytes(bad);
                // Overwrites the first 16 bytes with SQLite's file signature, so the damage is
                // only found past the header.
                System.Text.Encoding.ASCII.GetBytes("SQLite format 3\0").CopyTo(bad, 0);
                break;
            default:
                using (var s = Open())
                {
                    // 2000 values of 200 characters make a file of over 400,000 bytes, so the
                    // third kept below is long enough to hold the garbage written at bytes 4096 to
                    // 8191.
                    for (int i = 0; i < 2000; i++) s.SetString("k" + i, new string('v', 200));
                    s.Save();
                }
                // Pooled connections are closed so the database file is complete and free. The
                // -wal and -shm files then go, as a leftover log could put good pages back into
                // the damaged file.
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                foreach (var extra in new[] { "-wal", "-shm" }) System.IO.File.Delete(File + extra);
                var whole = System.IO.File.ReadAllBytes(File);
                bad = whole[..(whole.Length / 3)];
                rnd.NextBytes(bad.AsSpan(4096, 4096));
                break;
        }
        System.IO.File.WriteAllBytes(File, bad);

        using (var s = Open())
        {
            Assert.True(s.IsPersistent);
            // In the truncated case k0 had been stored, so its absence shows that the store starts
            // empty instead of salvaging part of the old file.
            Assert.False(s.HasKey("k0"));
            Assert.Contains(logLines.Lines, l => l.Contains("could not be read") && l.Contains("moved to"));
            // The -wal and -shm companions may carry the same prefix, so they are left out before
            // Single demands exactly one moved file.
            var aside = Directory.GetFiles(Path.GetDirectoryName(File)!, "preferences.db.unreadable-*").Where(p => !p.EndsWith("-wal") && !p.EndsWith("-shm")).Single();
            // The file is moved with its damaged bytes unchanged, neither repaired nor rewritten.
            Assert.Equal(bad, System.IO.File.ReadAllBytes(aside));
            s.SetInt("fresh", 1);
            s.Save();
        }
        using var again = Open();
        Assert.Equal(1, again.GetInt("fresh", 0));
    }

    [Fact]
    public void A_folder_that_cannot_be_created_falls_back_to_memory_without_a_crash()
    {
        // A regular file where the folder should be: even root cannot create the folder.
        var blocker = Path.Combine(dir, "sub");
        System.IO.File.WriteAllText(blocker, "not a folder");
        using var s = Open();
        Assert.False(s.IsPersistent);
        s.SetInt("Coins", 3);
        // There is nowhere to write, yet this must return normally and leave the value readable.
        s.Save();
        Assert.Equal(3, s.GetInt("Coins", 0));
        Assert.Contains(logLines.Lines, l => l.Contains("changes are kept for this run"));
        Assert.DoesNotContain(logLines.Lines, l => l.Contains("moved to"));
        Assert.Equal("not a folder", System.IO.File.ReadAllText(blocker));
    }
}

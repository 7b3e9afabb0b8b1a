/*
 * Runs the recording cleaner on real temporary files whose write times are set back by a chosen
 * number of days. A file goes only when its name has the recorder's form and its age exceeds the
 * limit, and the count returned must match.
 */
using FrostMasks.Platform.Recording;

namespace FrostMasks.Platform.Tests.Recording;

public class RecordingCacheCleanerTests
{
    [Fact]
    public void Only_the_recorders_own_old_files_are_removed()
    {
        var folder = Directory.CreateTempSubdirectory("fm-rec-cache-").FullName;
        // Handed to RemoveOld as the present, so the ages don't depend on the machine's clock.
        var now = new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc);
        string Make(string name, double daysOld)
        {
            var path = Path.Combine(folder, name);
            File.WriteAllText(path, "x");
            File.SetLastWriteTimeUtc(path, now - TimeSpan.FromDays(daysOld));
            return path;
        }
        var old = Make("FrostMasks_20261201_100000.mp4", 22);
        var recent = Make("FrostMasks_20261222_100000.mp4", 1);
        // Just inside the limit by write time, though the moment in its name lies exactly 7 days
        // back.
        var justKept = Make("FrostMasks_20261216_120000.mp4", 6.9);
        var otherOld = Make("holiday.mp4", 30);
        // Old enough and with the right prefix, but not an mp4, so the prefix alone must not
        // condemn it.
        var oldNotVideo = Make("FrostMasks_notes.txt", 30);

        var removed = RecordingCacheCleaner.RemoveOld(folder, TimeSpan.FromDays(7), now);

        Assert.Equal(1, removed);
        Assert.False(File.Exists(old));
        Assert.True(File.Exists(recent));
        Assert.True(File.Exists(justKept));
        Assert.True(File.Exists(otherOld));
        Assert.True(File.Exists(oldNotVideo));
    }

    [Fact]
    public void A_missing_folder_is_no_error()
    {
        var missing = Path.Combine(Path.GetTempPath(), "fm-no-such-folder-" + Guid.NewGuid());
        Assert.Equal(0, RecordingCacheCleaner.RemoveOld(missing, TimeSpan.FromDays(7), DateTime.UtcNow));
    }
}

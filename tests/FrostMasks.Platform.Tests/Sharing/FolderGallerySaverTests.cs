/*
 * Checks FolderGallerySaver against real files in a temporary folder. The constructor writes a
 * source video and picks a videos folder that does not exist yet, so a successful save also has to
 * create it. Tests go through SaveAsync, which turns the saver's callback into a task, and then
 * compare the reported path with what is on disk.
 */
using FrostMasks.Platform.Ports;
using FrostMasks.Platform.Sharing;
using FrostMasks.Tests.Fixtures;

namespace FrostMasks.Platform.Tests.Sharing;

public class FolderGallerySaverTests : IDisposable
{
    private readonly TempFolder _tmp = new();
    private readonly string _videos;
    private readonly string _source;

    public FolderGallerySaverTests()
    {
        _videos = Path.Combine(_tmp.Path, "Videos");
        _source = _tmp.File("FrostMasks_20261224_180000.mp4");
        // The cast wraps at 256, so the bytes repeat 0 to 255 over 100,000 bytes and a cut or
        // shifted copy would not compare equal.
        File.WriteAllBytes(_source, Enumerable.Range(0, 100_000).Select(i => (byte)i).ToArray());
    }

    public void Dispose() => _tmp.Dispose();

    /// <summary>
    /// A callback that never comes ends in a TimeoutException after 10 seconds instead of a hung
    /// test, and a second one would make SetResult throw inside the saver.
    /// </summary>
    private static async Task<GallerySaveResult> SaveAsync(IGallerySaver saver, string source, string album, string name)
    {
        var done = new TaskCompletionSource<GallerySaveResult>();
        saver.SaveVideo(source, album, name, done.SetResult);
        return await done.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task CopiesIntoTheAlbumFolderMadeIfMissingAndNeverOverwrites()
    {
        var saver = new FolderGallerySaver(_videos);
        var first = await SaveAsync(saver, _source, "Frost Masks", "clip.mp4");
        var second = await SaveAsync(saver, _source, "Frost Masks", "clip.mp4");

        Assert.True(first.Succeeded, first.Error);
        Assert.Equal(Path.Combine(_videos, "Frost Masks", "clip.mp4"), first.SavedPath);
        Assert.Equal(Path.Combine(_videos, "Frost Masks", "clip (1).mp4"), second.SavedPath);
        Assert.Equal(File.ReadAllBytes(_source), File.ReadAllBytes(first.SavedPath!));
        Assert.True(File.Exists(_source), "the original stays where it was");
        Assert.Equal(2, Directory.GetFiles(Path.Combine(_videos, "Frost Masks")).Length); // no temporary left
    }

    /// <summary>
    /// An album keeps its text with the slashes turned into underscores, while a name keeps its
    /// last path segment. The album ".." has nothing usable left and becomes "Videos", which gives
    /// Videos/Videos/x.mp4 under the temporary folder.
    /// </summary>
    [Theory]
    [InlineData("../../escape", "x.mp4", ".._.._escape", "x.mp4")]
    [InlineData("..", "../../x.mp4", "Videos", "x.mp4")]
    [InlineData("Frost Masks", "", "Frost Masks", "FrostMasks_20261224_180000.mp4")] // no name: the source's own
    public async Task NamesStayInsideTheVideosFolder(string album, string name, string expectedAlbum, string expectedName)
    {
        var result = await SaveAsync(new FolderGallerySaver(_videos), _source, album, name);
        Assert.True(result.Succeeded, result.Error);
        Assert.Equal(Path.Combine(_videos, expectedAlbum, expectedName), result.SavedPath);
    }

    [Fact]
    public async Task FailuresComeBackThroughTheCallback()
    {
        // This source is never written, so the copy has nothing to read and the error must name
        // it.
        var missing = await SaveAsync(new FolderGallerySaver(_videos), _tmp.File("nope.mp4"), "Frost Masks", "a.mp4");
        Assert.False(missing.Succeeded);
        Assert.Contains("nope.mp4", missing.Error);

        // A file where the videos folder should be: the folder cannot be made.
        var blocked = _tmp.File("blocked");
        File.WriteAllText(blocked, "");
        var result = await SaveAsync(new FolderGallerySaver(blocked), _source, "Frost Masks", "a.mp4");
        Assert.False(result.Succeeded);
        Assert.NotNull(result.Error);
    }
}

/*
 * Checks how PicturesGalleryBrowser lists a pictures folder and makes thumbnails, working on real
 * files, links, pipes and sockets on disk. xUnit builds a new instance of the class for every test
 * case, so each case starts with its own temporary root and an empty log. The Image and Folder
 * helpers fill the root with entries whose write times are fixed, and a browser over that root is
 * then asked for a listing or a thumbnail. The browser writes its messages into log, which some
 * tests read back. Thumbnail tests wrap the real loader in CountingLoader, so a cache hit shows as
 * a call count that stays put.
 */
using System.Collections.Concurrent;
using FrostMasks.Platform.Files;
using FrostMasks.Platform.Imaging;
using FrostMasks.Platform.Ports;
using FrostMasks.Platform.Tests.Imaging;

namespace FrostMasks.Platform.Tests.Files;

public class PicturesGalleryBrowserTests
{
    /// <summary>
    /// A fixed whole-second time, so the expected order depends only on the day offsets and not on
    /// how fast the files are written.
    /// </summary>
    private static readonly DateTime Base = new(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc);
    private readonly string root = TestImages.TempFolder();
    private readonly List<string> log = [];

    /// <summary>
    /// The time is set after the write, because writing the bytes would stamp the file with the
    /// current time again.
    /// </summary>
    private void Image(string name, byte[] content, int daysAfterBase)
    {
        string path = Path.Combine(root, name);
        File.WriteAllBytes(path, content);
        File.SetLastWriteTimeUtc(path, Base.AddDays(daysAfterBase));
    }

    /// <summary>
    /// Adding an entry to the folder later can move its write time, so a test that fills the folder
    /// should not rely on daysAfterBase.
    /// </summary>
    private string Folder(string name, int daysAfterBase)
    {
        string path = Path.Combine(root, name);
        Directory.CreateDirectory(path);
        Directory.SetLastWriteTimeUtc(path, Base.AddDays(daysAfterBase));
        return path;
    }

    /// <summary>
    /// Folders sort among themselves by time: Zoo (day 10) comes before Christmas 2025 (day 1).
    /// Pictures then run from day 5 down to day 1: new.png, renamed.webp, SHOUTING.JPEG,
    /// middle.bmp, old.jpg. The entries to be left out mostly carry later days than the pictures,
    /// so one that slipped through would show near the front.
    /// </summary>
    [Fact]
    public void Lists_folders_first_then_pictures_newest_first_and_leaves_out_the_rest()
    {
        var jpeg = TestImages.QuadrantJpeg(16, 16);
        Image("old.jpg", jpeg, 1);
        Image("new.png", TestImages.QuadrantPng(16, 16), 5);
        Image("SHOUTING.JPEG", jpeg, 3);
        Image("middle.bmp", SkiaImageLoaderTests.Bmp24(TestImages.Quadrants(4, 4), 4, 4), 2);
        Image("renamed.webp", jpeg, 4);                        // wrong extension, but a real picture
        Image("letter.jpg", "Dear Santa"u8.ToArray(), 6);       // right extension, not a picture
        Image("notes.txt", "hello"u8.ToArray(), 7);
        Image("clip.mp4", [0, 0, 0, 0x18, (byte)'f', (byte)'t', (byte)'y', (byte)'p'], 8);
        // This holds a valid JPEG under a picture extension, so the leading dot is the only thing
        // that can keep it out.
        Image(".hidden.jpg", jpeg, 9);
        Folder("Christmas 2025", 1);
        Folder("Zoo", 10);
        Folder(".thumbnails", 11);

        var listing = Browser().List(root);

        Assert.True(listing.Success, listing.Error);
        // The gallery's top folder reports no parent, although the temporary folder does have one
        // on disk.
        Assert.Null(listing.ParentFolder);
        Assert.Equal(
            ["Zoo", "Christmas 2025", "new.png", "renamed.webp", "SHOUTING.JPEG", "middle.bmp", "old.jpg"],
            listing.Entries.Select(e => e.Name));
        Assert.Equal(2, listing.Entries.Count(e => e.Kind == GalleryEntryKind.Folder));
        var newest = listing.Entries.Single(e => e.Name == "new.png");
        Assert.Equal(Path.Combine(root, "new.png"), newest.Path);
        Assert.Equal(Base.AddDays(5), newest.ModifiedUtc);
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("socket")]
    [InlineData("device link")]
    public void Pipes_sockets_and_devices_named_like_pictures_are_left_out_without_being_opened(string kind)
    {
        // One real picture sits beside the trap, so an empty listing cannot pass for a correct
        // one.
        Image("real.png", TestImages.QuadrantPng(16, 16), 1);
        var path = Path.Combine(root, "trap.png");
        switch (kind)
        {
            case "pipe":
                // The exit code is checked because without the pipe the test would pass with
                // nothing to trap the browser.
                using (var mk = System.Diagnostics.Process.Start("mkfifo", path)!) { mk.WaitForExit(); Assert.Equal(0, mk.ExitCode); }
                break;
            case "socket":
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
                // Binding a Unix domain socket is what creates the file at this path.
                socket.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(path));
                break;
            default:
                File.CreateSymbolicLink(path, "/dev/zero"); // reading it never ends
                break;
        }
        var browser = new PicturesGalleryBrowser(root, new SkiaImageLoader(), log.Add);

        // Opening a pipe that has no writer can block for ever, so the listing runs on another
        // thread and the wait is bounded. A browser that opens the trap then fails the test after
        // 30 seconds instead of hanging the whole run.
        var listing = Task.Run(() => browser.List(root));
        Assert.True(listing.Wait(TimeSpan.FromSeconds(30)), "the listing waited on " + kind);
        Assert.Equal(["real.png"], listing.Result.Entries.Select(e => e.Name));
    }

    /// <summary>
    /// An empty folder is a success with no entries, which keeps it apart from the failed listings
    /// that also have none.
    /// </summary>
    [Fact]
    public void Subfolders_know_their_parent_and_empty_ones_list_nothing()
    {
        string sub = Folder("Family", 1);

        var listing = Browser().List(sub);

        Assert.True(listing.Success);
        Assert.Empty(listing.Entries);
        Assert.Equal(root, listing.ParentFolder);
    }

    /// <summary>
    /// Links are judged by where they lead. Those that resolve to a folder or picture outside the
    /// root are listed under their own names, while a link to itself, to a missing file, or to the
    /// folder being listed or one above it is dropped.
    /// </summary>
    [Fact]
    public void Links_that_loop_dangle_or_lead_back_up_are_left_out()
    {
        string outside = TestImages.TempFolder();
        File.WriteAllBytes(Path.Combine(outside, "snow.jpg"), TestImages.QuadrantJpeg(16, 16));
        string sub = Folder("Trip", 1);
        File.CreateSymbolicLink(Path.Combine(root, "loop"), Path.Combine(root, "loop"));
        File.CreateSymbolicLink(Path.Combine(root, "dangling.jpg"), Path.Combine(root, "gone.jpg"));
        // Both targets are relative and resolve from Trip: ".." is the root and "." is Trip
        // itself. Following either would let a user descend for ever through the same folders.
        Directory.CreateSymbolicLink(Path.Combine(sub, "back-to-top"), "..");
        Directory.CreateSymbolicLink(Path.Combine(sub, "itself"), ".");
        Directory.CreateSymbolicLink(Path.Combine(root, "Shared"), outside);
        File.CreateSymbolicLink(Path.Combine(root, "linked.jpg"), Path.Combine(outside, "snow.jpg"));
        var browser = Browser();

        var top = browser.List(root);
        var trip = browser.List(sub);
        var shared = browser.List(Path.Combine(root, "Shared"));

        // Sorted by name here because the links' times are not controlled. Ordinal order puts
        // capitals first, hence "linked.jpg" last.
        Assert.Equal(["Shared", "Trip", "linked.jpg"], top.Entries.Select(e => e.Name).OrderBy(n => n, StringComparer.Ordinal));
        Assert.Empty(trip.Entries);
        Assert.Equal(["snow.jpg"], shared.Entries.Select(e => e.Name));
        Assert.Contains(log, line => line.Contains("leads back"));
    }

    [Fact]
    public void Unreadable_folders_give_a_listing_with_an_error_not_an_exception()
    {
        File.CreateSymbolicLink(Path.Combine(root, "loop"), Path.Combine(root, "loop"));
        string locked = Folder("Locked", 1);
        File.WriteAllBytes(Path.Combine(locked, "secret.jpg"), TestImages.QuadrantJpeg(16, 16));
        if (OperatingSystem.IsWindows()) return; // unix permissions and links are what this checks
        // With no permission bits left, an ordinary user can neither list the folder nor reach the
        // picture in it.
        File.SetUnixFileMode(locked, UnixFileMode.None);
        var browser = Browser();
        try
        {
            var loop = browser.List(Path.Combine(root, "loop"));
            var missing = browser.List(Path.Combine(root, "nowhere"));
            // The path runs through the self-referring link, so resolving it fails before "inside"
            // is ever looked for.
            var file = browser.List(Path.Combine(root, "loop", "inside"));
            var top = browser.List(root);
            var lockedListing = browser.List(locked);

            Assert.False(loop.Success);
            Assert.Empty(loop.Entries);
            Assert.False(missing.Success);
            Assert.Contains("does not exist", missing.Error);
            Assert.Equal(GalleryProblem.Missing, missing.Problem);
            // Written only now, after the listings above were taken; it gives the browser a path
            // that exists but is a file.
            File.WriteAllText(Path.Combine(root, "note.txt"), "not a folder");
            Assert.Equal(GalleryProblem.NotAFolder, browser.List(Path.Combine(root, "note.txt")).Problem);
            Assert.Equal(GalleryProblem.None, top.Problem);
            Assert.Equal(["Locked"], top.Entries.Select(e => e.Name)); // the parent still lists it
            if (Environment.UserName == "root")
                Assert.True(lockedListing.Success); // permissions do not stop root
            else
            {
                Assert.Contains("cannot be opened", lockedListing.Error);
                Assert.Equal(GalleryProblem.NoPermission, lockedListing.Problem);
            }
            Assert.NotNull(file.Error);
        }
        finally
        {
            // Permissions are restored even when an assertion fails, as the temporary folder could
            // not be cleaned up otherwise.
            File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public async Task Thumbnails_are_small_upright_and_cached_by_path_and_time()
    {
        string path = Path.Combine(root, "big.jpg");
        // Orientation 6 means the stored 1600x1200 pixels are shown turned by a quarter, so the
        // upright picture is 1200x1600. Fitting that into 256 gives 1200 * 256 / 1600 = 192 wide
        // and 256 high. The turn also brings the stored bottom-left corner to the top left, where
        // blue is expected.
        File.WriteAllBytes(path, TestImages.WithExifOrientation(TestImages.QuadrantJpeg(1600, 1200, 80), 6));
        var loader = new CountingLoader();
        var browser = Browser(loader);

        var first = await browser.GetThumbnailAsync(path, 256);
        var again = await browser.GetThumbnailAsync(path, 256);

        Assert.NotNull(first);
        Assert.Equal((192, 256), (first.Width, first.Height));
        ColourAssert.Near(TestImages.Blue, first, 0, 0);
        // The very same object comes back, so the second request was answered from the cache and
        // not by an equal new decode.
        Assert.Same(first, again);
        Assert.Equal(1, loader.Calls);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, loader.Threads);

        File.WriteAllBytes(path, TestImages.QuadrantJpeg(300, 300));
        // The time is moved explicitly, since the cache tells versions of a file apart by it and a
        // quick rewrite might land on the same stamp.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
        var edited = await browser.GetThumbnailAsync(path, 256);
        Assert.Equal((256, 256), (edited!.Width, edited.Height));
        Assert.Equal(2, loader.Calls);
    }

    /// <summary>
    /// Twelve overlapping requests for one file must end in one load, and the failed file adds one
    /// more even though it is asked for twice. The missing file never reaches the loader, which
    /// makes the total 2.
    /// </summary>
    [Fact]
    public async Task Simultaneous_requests_share_one_decode_and_bad_files_are_not_retried()
    {
        string good = Path.Combine(root, "good.jpg");
        string bad = Path.Combine(root, "bad.jpg");
        File.WriteAllBytes(good, TestImages.QuadrantJpeg(800, 600));
        File.WriteAllBytes(bad, [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3]);
        var loader = new CountingLoader();
        var browser = Browser(loader);

        var all = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => browser.GetThumbnailAsync(good)));
        var broken = await browser.GetThumbnailAsync(bad);
        var brokenAgain = await browser.GetThumbnailAsync(bad);
        var missing = await browser.GetThumbnailAsync(Path.Combine(root, "missing.jpg"));

        Assert.All(all, t => Assert.Same(all[0], t));
        Assert.Null(broken);
        Assert.Null(brokenAgain);
        Assert.Null(missing);
        Assert.Equal(2, loader.Calls);
        Assert.Contains(log, line => line.Contains("no thumbnail for " + bad));
    }

    /// <summary>
    /// With room for two, p0 and p1 cost two loads, p0 is then a hit, and p2 is the third load and
    /// evicts p1. The next p0 is a hit again, which shows that reading an entry renews it. Asking
    /// for p1 once more needs the fourth load.
    /// </summary>
    [Fact]
    public async Task Cache_forgets_the_least_recently_used_thumbnails()
    {
        var loader = new CountingLoader();
        // Built through the constructor because the Browser helper has no way to pass a small
        // capacity.
        var browser = new PicturesGalleryBrowser(root, loader, log.Add, thumbnailCapacity: 2);
        var paths = Enumerable.Range(0, 3).Select(i => Path.Combine(root, $"p{i}.png")).ToList();
        foreach (var p in paths) File.WriteAllBytes(p, TestImages.QuadrantPng(8, 8));

        await browser.GetThumbnailAsync(paths[0]);
        await browser.GetThumbnailAsync(paths[1]);
        await browser.GetThumbnailAsync(paths[0]);   // p0 is now the most recent
        await browser.GetThumbnailAsync(paths[2]);   // pushes out p1
        await browser.GetThumbnailAsync(paths[0]);
        Assert.Equal(3, loader.Calls);
        await browser.GetThumbnailAsync(paths[1]);
        Assert.Equal(4, loader.Calls);
        Assert.Equal(2, browser.CachedThumbnails);
    }

    // The gallery opens on the XDG pictures folder; here that is the temporary root.
    private PicturesGalleryBrowser Browser(IImageLoader? loader = null) =>
        PicturesGalleryBrowser.ForUser(new XdgFolders(key => key == "XDG_PICTURES_DIR" ? root : null), loader ?? new SkiaImageLoader(), log.Add);

    /// <summary>
    /// Counts and records path loads, then hands them to the real loader so that the thumbnails are
    /// genuine. Loads may run on several threads at once, hence the interlocked counter and the
    /// concurrent bag.
    /// </summary>
    private sealed class CountingLoader : IImageLoader
    {
        private readonly SkiaImageLoader real = new();
        private int calls;

        public int Calls => Volatile.Read(ref calls);
        public ConcurrentBag<int> Threads { get; } = [];

        public ImageLoadResult Load(string path, int maxSize)
        {
            Interlocked.Increment(ref calls);
            Threads.Add(Environment.CurrentManagedThreadId);
            Thread.Sleep(20); // long enough for simultaneous requests to overlap
            return real.Load(path, maxSize);
        }

        /// <summary>
        /// Loads from memory are passed on uncounted, so Calls speaks only for files.
        /// </summary>
        public ImageLoadResult Load(ReadOnlySpan<byte> encoded, int maxSize) => real.Load(encoded, maxSize);
    }
}

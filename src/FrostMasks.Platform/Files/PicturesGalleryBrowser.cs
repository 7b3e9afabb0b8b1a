/*
 * Lists one folder at a time for a picture picker and passes thumbnail requests to a
 * ThumbnailCache. List normalises the path, reads all children at once, lets ToEntry keep or drop
 * each, and sorts what remains. A folder that cannot be listed gives a listing with an error and a
 * GalleryProblem, while an I/O or permission error on one child costs only that child. RootFolder
 * is the default start and the point where the way up ends; List also accepts other folders. Links
 * are judged by their real paths but shown under their own.
 */
using FrostMasks.Platform.Imaging;
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Files;

/// <summary>
/// The gallery picker's view of the disk: one folder at a time, starting at the pictures folder.
/// Hidden entries, non-pictures, pipes, devices and sockets, and files whose first bytes are not a picture are left out;
/// unreadable folders come back as a listing with an error; folder links that lead back up the
/// tree (or nowhere) are left out so browsing cannot go round in circles.
/// </summary>
public sealed class PicturesGalleryBrowser : IGalleryBrowser
{
    public const int DefaultThumbnailCapacity = 300;

    private readonly Action<string> log;
    private readonly ThumbnailCache thumbnails;

    public PicturesGalleryBrowser(string rootFolder, IImageLoader loader, Action<string>? log = null, int thumbnailCapacity = DefaultThumbnailCapacity)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(rootFolder);
        ArgumentNullException.ThrowIfNull(loader);
        RootFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(rootFolder));
        this.log = log ?? (_ => { });
        // Half the processors, held between 1 and 4: one processor gives 0, raised to 1; six give
        // 3; sixteen give 8, lowered to 4.
        thumbnails = new ThumbnailCache(loader, this.log, thumbnailCapacity, Math.Clamp(Environment.ProcessorCount / 2, 1, 4));
    }

    public static PicturesGalleryBrowser ForUser(XdgFolders folders, IImageLoader loader, Action<string>? log = null) =>
        new(folders.Pictures, loader, log);

    public string RootFolder { get; }

    /// <summary>
    /// Includes files remembered as undecodable, not just finished pictures.
    /// </summary>
    internal int CachedThumbnails => thumbnails.Count;

    public GalleryListing List(string folder)
    {
        string full;
        try
        {
            // A blank folder means the root; a relative one is taken from the process's current
            // directory.
            full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(string.IsNullOrWhiteSpace(folder) ? RootFolder : folder));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return Failed(folder, null, $"{folder} is not a valid folder path", GalleryProblem.InvalidPath);
        }
        // Worked out before the folder is opened, so the error listings below still offer a way
        // up.
        string? parent = ParentOf(full);

        List<FileSystemInfo> children;
        try
        {
            var dir = new DirectoryInfo(full);
            // Exists is also false when access is denied on the way, hence the careful wording of
            // the Missing message.
            if (!dir.Exists)
                return File.Exists(full)
                    ? Failed(full, parent, $"{full} is a file, not a folder", GalleryProblem.NotAFolder)
                    : Failed(full, parent, $"the folder {full} does not exist or cannot be reached", GalleryProblem.Missing);
            // The defaults would silently skip unreadable folders and hidden or system entries.
            // Here an unreadable folder must throw to reach the catch, and ToEntry decides what is
            // hidden. Enumeration is lazy, so ToList makes its errors occur inside this try.
            children = dir.EnumerateFileSystemInfos("*", new EnumerationOptions
            {
                RecurseSubdirectories = false,
                IgnoreInaccessible = false,
                AttributesToSkip = 0,
                ReturnSpecialDirectories = false,
            }).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return Failed(full, parent, $"the folder {full} cannot be opened: {e.Message}",
                e is IOException ? GalleryProblem.ReadError : GalleryProblem.NoPermission);
        }

        // Resolved once for all children. When it is null, LeadsBackUp rejects each folder link,
        // while plain folders and pictures are still listed.
        string? realFolder = RealPath(full);
        var entries = new List<GalleryEntry>();
        foreach (var child in children)
        {
            try
            {
                var entry = ToEntry(child, realFolder);
                if (entry is not null) entries.Add(entry);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log($"gallery: skipping {child.FullName}: {e.Message}");
            }
        }

        entries.Sort((a, b) =>
        {
            // Folders come first, then the newest, because b is compared with a; equal times fall
            // back to the name, ignoring case.
            if (a.Kind != b.Kind) return a.Kind == GalleryEntryKind.Folder ? -1 : 1;
            int byTime = b.ModifiedUtc.CompareTo(a.ModifiedUtc);
            return byTime != 0 ? byTime : string.Compare(a.Name, b.Name, StringComparison.OrdinalIgnoreCase);
        });
        return new GalleryListing(full, parent, entries, null);
    }

    public Task<RgbaImage?> GetThumbnailAsync(string imagePath, int maxSize = 256, CancellationToken cancellationToken = default) =>
        thumbnails.GetAsync(imagePath, maxSize, cancellationToken);

    private GalleryEntry? ToEntry(FileSystemInfo child, string? realFolder)
    {
        if (child.Name.StartsWith('.')) return null;

        if (child.LinkTarget is not null)
        {
            FileSystemInfo? target;
            try
            {
                // Follows a chain of links to its end; a chain that loops throws IOException and
                // the link is dropped.
                target = child.ResolveLinkTarget(returnFinalTarget: true);
            }
            catch (IOException e)
            {
                log($"gallery: skipping the link {child.FullName}: {e.Message}");
                return null;
            }
            if (target is null || !target.Exists) return null; // a dangling link
            if (target is DirectoryInfo && LeadsBackUp(target.FullName, realFolder))
            {
                log($"gallery: skipping the link {child.FullName}: it leads back to a folder above it");
                return null;
            }
            // The entry keeps the link's path and name, so browsing continues through the link,
            // but time and size come from the target.
            return target is DirectoryInfo
                ? new GalleryEntry(child.FullName, child.Name, GalleryEntryKind.Folder, target.LastWriteTimeUtc, 0)
                : ImageEntry(child.FullName, child.Name, (FileInfo)target);
        }

        return child switch
        {
            DirectoryInfo dir => new GalleryEntry(dir.FullName, dir.Name, GalleryEntryKind.Folder, dir.LastWriteTimeUtc, 0),
            FileInfo file => ImageEntry(file.FullName, file.Name, file),
            _ => null,
        };
    }

    /// <summary>
    /// The path and name are what the picker shows; file is what gets inspected, and for a link
    /// that is its target. A link cat.jpg to a picture named data therefore passes the extension
    /// test, while a link cat to cat.jpg does not.
    /// </summary>
    private static GalleryEntry? ImageEntry(string path, string name, FileInfo file)
    {
        // The name test comes first because it needs no disk access; Detect, which reads the
        // content, comes last.
        if (!ImageFormatSniffer.HasImageExtension(name)) return null;
        // Opening a named pipe waits for a writer, and a device may never end: only regular files are read.
        if (!FileKind.IsRegular(file.FullName)) return null;
        if (ImageFormatSniffer.Detect(file.FullName) == ImageFileFormat.Unknown) return null;
        return new GalleryEntry(path, name, GalleryEntryKind.Image, file.LastWriteTimeUtc, file.Length);
    }

    private string? ParentOf(string full)
    {
        // Null tells the picker there is no way up. Above or beside the root the real parent is
        // returned, and a file system root has none.
        if (PathsEqual(full, RootFolder)) return null;
        return Path.GetDirectoryName(full);
    }

    /// <summary>
    /// True when the target is the listed folder itself or one of its ancestors, with links
    /// resolved on both sides.
    /// </summary>
    private static bool LeadsBackUp(string target, string? realFolder)
    {
        string? realTarget = RealPath(target);
        if (realTarget is null || realFolder is null) return true; // unresolvable: safer to leave out
        if (PathsEqual(realTarget, realFolder)) return true;
        // The closing separator makes whole names match: for the folder /p/ab/c, a link to /p/ab
        // is caught by "/p/ab/", but one to /p/a is not an ancestor. The root already ends in a
        // separator.
        string prefix = realTarget.EndsWith(Path.DirectorySeparatorChar) ? realTarget : realTarget + Path.DirectorySeparatorChar;
        return realFolder.StartsWith(prefix, PathComparison);
    }

    /// <summary>The path with every link in it resolved, or null when that is impossible (a loop, a missing part).</summary>
    internal static string? RealPath(string path)
    {
        try
        {
            return Resolve(Path.GetFullPath(path), 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }

        // Walks the path part by part; current holds the stretch whose links are already resolved.
        // With /home/u/pics linking to ../shared, current is /home/u, the target becomes
        // /home/shared, and the walk goes on from there.
        static string? Resolve(string full, int depth)
        {
            if (depth > 40) return null; // what the kernel allows before it gives up with a loop error
            string root = Path.GetPathRoot(full) ?? "/";
            string current = root;
            foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
            {
                string next = Path.Combine(current, part);
                var info = new FileInfo(next);
                if (info.LinkTarget is not null)
                {
                    // A relative target counts from the folder holding the link, not from the
                    // process's current directory.
                    string target = Path.GetFullPath(info.LinkTarget, current);
                    // The target may contain links itself, so it is resolved from its root; depth
                    // counts this nesting, which is what stops a loop.
                    string? resolved = Resolve(target, depth + 1);
                    if (resolved is null) return null;
                    next = resolved;
                }
                current = next;
            }
            return Path.TrimEndingDirectorySeparator(current);
        }
    }

    /// <summary>
    /// Ordinal on Linux, where Photos and photos can be two folders; elsewhere case is ignored.
    /// </summary>
    private static StringComparison PathComparison => OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;

    private static bool PathsEqual(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(a), Path.TrimEndingDirectorySeparator(b), PathComparison);

    /// <summary>
    /// Gives an empty entry list, never null, so a caller can read the entries without first
    /// checking the error.
    /// </summary>
    private GalleryListing Failed(string folder, string? parent, string error, GalleryProblem problem)
    {
        log("gallery: " + error);
        return new GalleryListing(folder, parent, [], error) { Problem = problem };
    }
}

/*
 * Turns raw RGBA pixels into picture files with the help of an IImageCodec; expected failures are
 * logged and come back as a failed FileSaveResult instead of an exception. Both save methods check
 * the pixels, encode, create the folder, write a temporary file there and move it to its final
 * name. They differ in naming: a photo gets a time-stamped name that no existing file holds, while
 * a PNG replaces a file that already has the given name. The object's own fields are readonly, so
 * parallel saves meet on disk, where exclusive creation decides who gets a name.
 */
using System.Globalization;
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Files;

/// <summary>
/// Writes camera photos as JPEG into the album folder (created when missing) and screenshots as
/// PNG into a given folder. Every file is written beside its final name first and then moved into
/// place, so a failed or interrupted write never leaves half a picture under a real name.
/// </summary>
public sealed class PhotoFileSaver : IPhotoSaver
{
    public const string DefaultAlbumName = "Frost Masks";

    private readonly IImageCodec codec;
    private readonly Func<DateTime> now;
    private readonly Action<string> log;

    public PhotoFileSaver(string photoFolder, IImageCodec codec, Func<DateTime>? now = null, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(photoFolder);
        PhotoFolder = Path.GetFullPath(photoFolder);
        this.codec = codec ?? throw new ArgumentNullException(nameof(codec));
        this.now = now ?? (() => DateTime.Now);
        this.log = log ?? (_ => { });
    }

    /// <summary>Photos go to the album folder inside the user's pictures folder.</summary>
    public static PhotoFileSaver ForUser(XdgFolders folders, IImageCodec codec, string albumName = DefaultAlbumName, Action<string>? log = null) =>
        new(Path.Combine(folders.Pictures, albumName), codec, log: log);

    public string PhotoFolder { get; }

    public FileSaveResult SavePhotoJpeg(byte[] rgba, int width, int height, int quality = 92)
    {
        if (CheckPixels(rgba, width, height) is { } problem) return Fail("photo not saved: " + problem);
        byte[] jpeg;
        try
        {
            // Encoding comes before the first disk access, so a failure here leaves neither folder
            // nor file behind.
            jpeg = codec.EncodeJpeg(rgba, width, height, quality);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return Fail("photo not saved: " + e.Message);
        }

        // Read once, so all attempts share one stamp: 14:07:09.042 ends it in 140709_042. The
        // invariant culture keeps a user's own calendar from changing the year.
        string stamp = now().ToString("yyyyMMdd_HHmmss_fff", CultureInfo.InvariantCulture);
        try
        {
            Directory.CreateDirectory(PhotoFolder);
            string temp = WriteTemp(PhotoFolder, jpeg);
            try
            {
                // Ends only by return or throw. If the plain name and the one with -2 are taken,
                // the third attempt yields IMG_<stamp>-3.jpg.
                for (int attempt = 1; ; attempt++)
                {
                    string name = attempt == 1 ? $"IMG_{stamp}.jpg" : $"IMG_{stamp}-{attempt}.jpg";
                    string path = Path.Combine(PhotoFolder, name);
                    if (!TryReserve(path))
                    {
                        // The outer catch turns this into a failed result once the name ending in
                        // -1000 is taken too.
                        if (attempt >= 1000) throw new IOException("no free file name for the photo");
                        continue;
                    }
                    try
                    {
                        // Replacing our own empty placeholder is atomic, so the name never shows half a photo.
                        File.Move(temp, path, overwrite: true);
                    }
                    catch
                    {
                        // The reserved name is still an empty file of ours; left there, it would
                        // look like a broken photo.
                        TryDelete(path);
                        throw;
                    }
                    log("photo: saved " + path);
                    return FileSaveResult.Saved(path);
                }
            }
            finally
            {
                // Finds nothing after a successful move; it matters when no name was free or the
                // move failed.
                TryDelete(temp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            return Fail($"photo not saved in {PhotoFolder}: {e.Message}");
        }
    }

    public FileSaveResult SavePng(byte[] rgba, int width, int height, string folder, string fileName)
    {
        if (string.IsNullOrWhiteSpace(folder)) return Fail("picture not saved: no folder given");
        // A bare name only: the caller names the file, never where outside the folder it lands.
        if (string.IsNullOrWhiteSpace(fileName) || fileName is "." or ".." || fileName.IndexOfAny(['/', '\\', '\0']) >= 0)
            return Fail($"picture not saved: \"{fileName}\" is not a plain file name");
        if (CheckPixels(rgba, width, height) is { } problem) return Fail("picture not saved: " + problem);

        try
        {
            // Inside the try, unlike in SavePhotoJpeg, so the one catch below covers the codec, a
            // malformed folder path and the disk.
            byte[] png = codec.EncodePng(rgba, width, height);
            string fullFolder = Path.GetFullPath(folder);
            Directory.CreateDirectory(fullFolder);
            string path = Path.Combine(fullFolder, fileName);
            string temp = WriteTemp(fullFolder, png);
            try
            {
                File.Move(temp, path, overwrite: true);
            }
            finally
            {
                TryDelete(temp);
            }
            log("photo: saved " + path);
            return FileSaveResult.Saved(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or InvalidOperationException or System.Security.SecurityException)
        {
            return Fail($"picture not saved in {folder}: {e.Message}");
        }
    }

    /// <summary>
    /// Returns null for usable pixels, else the reason as text for the caller's message.
    /// </summary>
    private static string? CheckPixels(byte[]? rgba, int width, int height)
    {
        if (rgba is null) return "no pixels";
        if (width <= 0 || height <= 0) return $"bad size {width} × {height}";
        // The long cast prevents int overflow: 40000 × 40000 × 4 is 6.4 billion. A 2 × 2 picture
        // needs 16 bytes; a longer buffer passes.
        if (rgba.Length < (long)width * height * 4) return $"{rgba.Length} bytes cannot hold {width} × {height} RGBA pixels";
        return null;
    }

    // Creating the file exclusively is the only check that holds when two saves race for a name.
    private static bool TryReserve(string path)
    {
        try
        {
            // The empty file stays after Dispose and holds the name until the move replaces it.
            new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None).Dispose();
            return true;
        }
        catch (IOException) when (File.Exists(path) || Directory.Exists(path))
        {
            // Only a name in use counts as taken. Other I/O errors pass the filter and end the
            // save, instead of being retried under further names.
            return false;
        }
    }

    private static string WriteTemp(string folder, byte[] content)
    {
        // Placed in the target folder so the move is a rename within one file system; the leading
        // dot keeps it out of the gallery listing.
        string temp = Path.Combine(folder, $".saving-{Guid.NewGuid():N}.tmp");
        try
        {
            using var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            stream.Write(content);
            // Forces the bytes to disk before the caller renames the file, so a power cut should
            // not leave the final name on missing data.
            stream.Flush(flushToDisk: true);
        }
        catch
        {
            TryDelete(temp); // a full disk must not leave a stray part-file behind
            throw;
        }
        return temp;
    }

    /// <summary>
    /// Best effort: an I/O or permission error here must not hide the exception being handled or
    /// turn a finished save into a failure.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private FileSaveResult Fail(string error)
    {
        log(error);
        return FileSaveResult.Failed(error);
    }
}

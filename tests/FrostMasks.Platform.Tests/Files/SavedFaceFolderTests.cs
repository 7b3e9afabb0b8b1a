/*
 * Checks that SavedFaceFolder keeps face pictures on disk, lists them newest first, and touches no
 * file but its own. Each test case gets a fresh temporary root, with the faces in a subfolder that
 * does not exist at the start. The folder reads its time from the clock field through a lambda, so
 * a test moves time on by assigning that field. Dispose deletes the whole root after each case.
 */
using FrostMasks.Platform.Files;
using FrostMasks.Platform.Imaging;
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Tests.Files;

public sealed class SavedFaceFolderTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("saved-faces-").FullName;
    private readonly List<string> log = new();
    private DateTime clock = new(2026, 12, 24, 10, 0, 0, 5);
    private readonly SavedFaceFolder faces;

    /// <summary>
    /// Built here and not in a field initialiser, because it needs root and captures the instance's
    /// clock.
    /// </summary>
    public SavedFaceFolderTests()
    {
        var codec = new SkiaImageCodec();
        faces = new SavedFaceFolder(Path.Combine(root, "faces"), new PhotoFileSaver(root, codec), new SkiaImageLoader(), () => clock, log.Add);
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Green is the byte offset (0, 4, ... 188 over the 48 pixels), so no two pixels are alike and
    /// a shifted or flipped picture would fail the comparison.
    /// </summary>
    private static RgbaImage Face(byte red)
    {
        var px = new byte[8 * 6 * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = red; px[i + 1] = (byte)i; px[i + 2] = 7; px[i + 3] = 255; }
        return new RgbaImage(px, 8, 6);
    }

    [Fact]
    public void Kept_faces_come_back_newest_first_pixel_for_pixel_even_when_kept_in_the_same_millisecond()
    {
        // The clock stands still between these two saves, so their names cannot differ by time
        // alone. They must still get separate files, and the later save must count as newer.
        var first = faces.Save(Face(10));
        var second = faces.Save(Face(20));
        clock = clock.AddSeconds(3);
        var third = faces.Save(Face(30));

        Assert.True(first.Success && second.Success && third.Success);
        Assert.Equal(3, new[] { first.Path, second.Path, third.Path }.Distinct().Count());
        Assert.Equal([third.Path!, second.Path!], faces.Newest(2));
        var back = faces.Load(first.Path!, 0).Image!;
        Assert.Equal(Face(10).Pixels, back.Pixels);
        Assert.Equal([third.Path!, second.Path!, first.Path!], faces.Newest(12));
    }

    [Fact]
    public void A_folder_that_does_not_exist_yet_has_no_faces()
    {
        Assert.Empty(faces.Newest(12));
    }

    /// <summary>
    /// A file counts as a kept face only if both its folder and its name fit. The first path has a
    /// fitting name in the wrong folder, the second the reverse, the third climbs out through "..",
    /// and the last is empty.
    /// </summary>
    [Fact]
    public void Only_its_own_face_files_are_read_or_deleted()
    {
        var kept = faces.Save(Face(1)).Path!;
        var outside = Path.Combine(root, "face_20260101_000000_000.png");
        File.WriteAllBytes(outside, [1]);
        var otherName = Path.Combine(faces.Folder, "holiday.png");
        File.WriteAllBytes(otherName, [1]);

        foreach (var path in new[] { outside, otherName, Path.Combine(faces.Folder, "..", "face_20260101_000000_000.png"), "" })
        {
            Assert.Equal("not a kept face", faces.Delete(path));
            Assert.False(faces.Load(path, 0).Success);
        }
        Assert.True(File.Exists(outside) && File.Exists(otherName));
        Assert.Equal([kept], faces.Newest(12));
        // Delete returns null on success and a reason otherwise.
        Assert.Null(faces.Delete(kept));
        Assert.Empty(faces.Newest(12));
    }

    [Fact]
    public void A_damaged_or_vanished_face_file_fails_to_load_with_a_reason()
    {
        var damaged = Path.Combine(faces.Folder, "face_20261224_090000_000.png");
        // Nothing has been saved yet, so the folder has to be made before a file can be placed in
        // it.
        Directory.CreateDirectory(faces.Folder);
        File.WriteAllBytes(damaged, [0x89, 0x50, 0x4E, 0x47, 0, 0]);
        var gone = faces.Save(Face(3)).Path!;
        File.Delete(gone);

        Assert.NotNull(faces.Load(damaged, 0).Error);
        Assert.Equal("the face file is gone", faces.Load(gone, 0).Error);
        // The damaged file is still listed although it cannot be decoded, so a path from Newest
        // may yet fail in Load.
        Assert.Equal([damaged], faces.Newest(12));
    }
}

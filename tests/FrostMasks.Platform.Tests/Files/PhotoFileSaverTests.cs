/*
 * Saves small test pictures through PhotoFileSaver into a temporary home folder and reads them
 * back with the same codec. SavePhotoJpeg names its file after the clock and adds a suffix when
 * that name is taken, while SavePng writes to the folder and name it is given and replaces an
 * older file. Both report trouble in a result with Success, Path and Error instead of throwing.
 * xUnit creates a new instance for each test, so the fields are not shared between tests.
 */
using FrostMasks.Platform.Files;
using FrostMasks.Platform.Imaging;
using FrostMasks.Platform.Tests.Imaging;

namespace FrostMasks.Platform.Tests.Files;

public class PhotoFileSaverTests
{
    /// <summary>
    /// A frozen clock makes each photo ask for the same name; the 5 seconds and 250 milliseconds
    /// become its "05_250" part.
    /// </summary>
    private static readonly DateTime Moment = new(2026, 12, 24, 18, 30, 5, 250);
    private readonly string home = TestImages.TempFolder();
    private readonly SkiaImageCodec codec = new();
    private readonly List<string> log = [];

    [Fact]
    public void Photo_goes_into_the_album_in_the_pictures_folder_which_is_created()
    {
        // Answers for HOME only, so the folder settings of the machine running the test cannot
        // redirect the album.
        var folders = new XdgFolders(key => key == "HOME" ? home : null);
        var saver = PhotoFileSaver.ForUser(folders, codec);
        Assert.Equal(Path.Combine(home, "Pictures", "Frost Masks"), saver.PhotoFolder);
        // Creating the saver must not touch the disk yet; the folder appears with the first save.
        Assert.False(Directory.Exists(saver.PhotoFolder));

        var result = saver.SavePhotoJpeg(TestImages.Quadrants(64, 48), 64, 48);

        Assert.True(result.Success, result.Error);
        Assert.Equal(saver.PhotoFolder, Path.GetDirectoryName(result.Path));
        // The real clock is used here, so only the pattern can be checked: eight digits, six
        // digits and three for the milliseconds.
        Assert.Matches(@"^IMG_\d{8}_\d{6}_\d{3}\.jpg$", Path.GetFileName(result.Path));
        var image = codec.Decode(File.ReadAllBytes(result.Path!)).Image!;
        Assert.Equal((64, 48), (image.Width, image.Height));
        // JPEG is lossy, so the colour is compared with a tolerance.
        ColourAssert.Near(TestImages.Red, image, 0, 0);
    }

    [Fact]
    public void Photos_taken_in_the_same_millisecond_get_different_names()
    {
        var saver = new PhotoFileSaver(Path.Combine(home, "album"), codec, () => Moment);
        var pixels = TestImages.Quadrants(16, 16);

        var first = saver.SavePhotoJpeg(pixels, 16, 16);
        var second = saver.SavePhotoJpeg(pixels, 16, 16);
        // These saves may run at the same time and compete for the same next suffix, so looking
        // for a free name and claiming it must not come apart.
        var together = Enumerable.Range(0, 16).AsParallel().Select(_ => saver.SavePhotoJpeg(pixels, 16, 16)).ToList();

        Assert.Equal("IMG_20261224_183005_250.jpg", Path.GetFileName(first.Path));
        Assert.Equal("IMG_20261224_183005_250-2.jpg", Path.GetFileName(second.Path));
        var all = together.Append(first).Append(second).ToList();
        Assert.All(all, r => Assert.True(r.Success, r.Error));
        Assert.Equal(18, all.Select(r => r.Path).Distinct().Count());
        Assert.Equal(18, Directory.GetFiles(saver.PhotoFolder).Length); // no part-files left behind
    }

    [Fact]
    public void Unwritable_places_and_bad_pixels_come_back_as_failures()
    {
        // A plain file where a parent folder is needed makes the save fail even for root, whom
        // permission bits would not stop.
        string blocker = Path.Combine(home, "not-a-folder");
        File.WriteAllText(blocker, "a file where the album should be");
        var saver = new PhotoFileSaver(Path.Combine(blocker, "album"), codec, log: log.Add);

        var unwritable = saver.SavePhotoJpeg(TestImages.Quadrants(8, 8), 8, 8);
        var shortBuffer = saver.SavePhotoJpeg(new byte[10], 8, 8);
        // A width of 0 needs no bytes, so the length check alone would accept this buffer; the
        // size has to be checked separately.
        var noSize = saver.SavePhotoJpeg(new byte[10], 0, 8);

        Assert.False(unwritable.Success);
        Assert.Null(unwritable.Path);
        Assert.Contains("photo not saved", unwritable.Error);
        Assert.Contains("cannot hold", shortBuffer.Error);
        Assert.Contains("bad size", noSize.Error);
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void Screenshot_png_keeps_the_exact_pixels_and_replaces_an_old_one()
    {
        var saver = new PhotoFileSaver(Path.Combine(home, "album"), codec);
        string folder = Path.Combine(home, "data");
        var pixels = TestImages.Quadrants(10, 6);
        // Index 3 is the alpha byte of the first pixel. Comparing all bytes later would reveal
        // colours altered by multiplying them with alpha.
        pixels[3] = 128; // a half-transparent pixel must survive as it is

        // Leaves a 2 × 2 picture under the same name, so the second save has something to replace;
        // one file must remain.
        saver.SavePng(new byte[4 * 4], 2, 2, folder, "capture_1.png");
        var result = saver.SavePng(pixels, 10, 6, folder, "capture_1.png");

        Assert.True(result.Success, result.Error);
        Assert.Equal(Path.Combine(folder, "capture_1.png"), result.Path);
        Assert.Equal(pixels, codec.Decode(File.ReadAllBytes(result.Path!)).Image!.Pixels);
        Assert.Single(Directory.GetFiles(folder));
    }

    [Theory]
    [InlineData("../escape.png")]
    [InlineData("sub/inner.png")]
    [InlineData("..")]
    [InlineData("")]
    public void Screenshot_names_must_be_plain_file_names(string name)
    {
        var saver = new PhotoFileSaver(Path.Combine(home, "album"), codec);
        string folder = Path.Combine(home, "data");

        var result = saver.SavePng(TestImages.Quadrants(4, 4), 4, 4, folder, name);

        Assert.False(result.Success);
        Assert.False(File.Exists(Path.Combine(home, "escape.png")));
        // The name has to be refused before the target folder is created, so a rejected call
        // leaves nothing behind.
        Assert.False(Directory.Exists(folder));
    }
}

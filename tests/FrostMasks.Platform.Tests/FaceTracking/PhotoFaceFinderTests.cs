/*
 * Drives PhotoFaceFinder with real photos and checks the faces it returns, its fallback when
 * models are missing, and the two steps behind a search. Areas lists the rectangles to look at,
 * the whole photo first and then overlapping tiles, and Merge reduces the finds from those passes
 * to one per face. Finder sets up an instance that the calling test disposes, and Image turns an
 * OpenCV matrix into the picture type that Find takes.
 */
using System.Drawing;
using System.Numerics;
using FrostMasks.Platform.FaceTracking;
using FrostMasks.Platform.Ports;
using OpenCvSharp;

namespace FrostMasks.Platform.Tests.FaceTracking;

public sealed class PhotoFaceFinderTests(FaceModelsFixture models) : IClassFixture<FaceModelsFixture>
{
    /// <summary>
    /// Without a directory the fixture's model folder is used. With tilesAcross 0 only the whole
    /// photo is searched, which the small-face test uses as its baseline.
    /// </summary>
    private PhotoFaceFinder Finder(int tilesAcross = 4, string? directory = null, List<string>? log = null) => new(new PhotoFaceFinderOptions
    {
        ModelDirectory = directory ?? models.Files.Directory,
        TilesAcross = tilesAcross,
        Log = log is null ? _ => { } : line => { lock (log) log.Add(line); },
    });

    private static RgbaImage Image(Mat rgba)
    {
        var frame = FacePhotos.ToFrame(rgba);
        return new RgbaImage(frame.Rgba, frame.Width, frame.Height);
    }

    [Theory]
    [InlineData(FacePhotos.PortraitA, 1)]
    [InlineData(FacePhotos.PortraitB, 1)]
    [InlineData(FacePhotos.ThreeFaces, 3)]
    [InlineData(FacePhotos.FourFaces, 4)]
    [InlineData(FacePhotos.SmallFace, 1)]
    [InlineData(FacePhotos.Samples + "/fruits.jpg", 0)]
    [InlineData(FacePhotos.Samples + "/board.jpg", 0)]
    [InlineData(FacePhotos.Samples + "/starry_night.jpg", 0)]
    public void Finds_the_faces_of_real_photos_left_to_right_with_eyes_above_the_chin(string photo, int faces)
    {
        using var rgba = FacePhotos.LoadRgba(photo);
        using var finder = Finder();

        var search = finder.Find(Image(rgba));

        // Problem stays null for photos without faces too: an empty result is an answer, not a
        // failure.
        Assert.Null(search.Problem);
        Assert.Equal(faces, search.Faces.Count);
        Assert.Equal(search.Faces.OrderBy(f => f.Box.X + f.Box.Width / 2), search.Faces);
        foreach (var f in search.Faces)
        {
            Assert.True(f.Box.Contains(f.EyeMidpoint.X, f.EyeMidpoint.Y), $"eyes {f.EyeMidpoint} outside {f.Box}");
            Assert.True(f.RightEye.X < f.LeftEye.X, "the person's right eye appears on the image's left");
            // For a box 200 pixels high the distance from eyes to chin must be between 80 and 200
            // pixels.
            Assert.InRange(f.EyeToChin, f.Box.Height * 0.4f, f.Box.Height * 1.0f);
            Assert.True(f.Chin.Y > f.EyeMidpoint.Y);
        }
    }

    [Fact]
    public void Photos_large_enough_to_look_at_in_tiles_are_photos_whose_small_faces_only_the_tiles_find()
    {
        // Eight copies of a portrait, faces about 45 pixels wide, in a 1920 × 1280 street of building walls.
        using var portrait = FacePhotos.LoadRgba(FacePhotos.PortraitA);
        using var canvas = new Mat(1280, 1920, MatType.CV_8UC4, new Scalar(120, 110, 100, 255));
        var placed = new List<RectangleF>();
        using var small = new Mat();
        Cv2.Resize(portrait, small, new OpenCvSharp.Size(110, 110), 0, 0, InterpolationFlags.Area);
        for (int i = 0; i < 8; i++)
        {
            // Four columns and two rows: i = 5 lands at x = 550, y = 800. The last copy ends at
            // 1560 × 910, well inside the canvas.
            int x = 100 + i % 4 * 450, y = 200 + i / 4 * 600;
            // The Mat over a Rect is a view, so the copy lands in the canvas itself. Size and type
            // must match exactly, or CopyTo allocates new memory and leaves the canvas unchanged.
            small.CopyTo(new Mat(canvas, new Rect(x, y, 110, 110)));
            placed.Add(new RectangleF(x, y, 110, 110));
        }
        var image = Image(canvas);
        using var tiled = Finder();
        using var whole = Finder(tilesAcross: 0);

        var found = tiled.Find(image).Faces;
        Assert.Equal(8, found.Count);
        // Together with the count of 8, one eye midpoint in each placed square rules out both a
        // missed face and one reported twice.
        Assert.All(placed, p => Assert.Single(found, f => p.Contains(f.EyeMidpoint.X, f.EyeMidpoint.Y)));
        Assert.True(whole.Find(image).Faces.Count < 4, "the whole photo alone should miss most of these small faces");
    }

    [Fact]
    public void Faces_of_every_kind_in_a_grid_of_real_faces_are_found_once_each()
    {
        // opencv-doc's landmark figure: 8 × 3 cells, one real face in each — turned, tilted, laughing, in glasses.
        using var grid = FacePhotos.LoadRgba("2.jpg");
        using var finder = Finder();
        var faces = finder.Find(Image(grid)).Faces;
        float w = grid.Width / 8f, h = grid.Height / 3f;
        // Dividing a box's centre by the cell size and cutting off the fraction gives its column
        // and row, so two finds of one face fall into the same group.
        var perCell = faces.GroupBy(f => ((int)((f.Box.X + f.Box.Width / 2) / w), (int)((f.Box.Y + f.Box.Height / 2) / h))).ToList();
        Assert.All(perCell, c => Assert.Single(c));
        // Cells without a find form no group, so this counts the cells that were hit; up to two of
        // the 24 may be missed.
        Assert.InRange(perCell.Count, 22, 24);
    }

    [Theory]
    [InlineData(25)]
    [InlineData(-35)]
    public void A_turned_face_gives_its_eye_line_turned_the_same_way(double degrees)
    {
        using var finder = Finder();
        // The upright photo is measured first so that the head's own tilt cancels out of the
        // difference.
        var upright = Assert.Single(finder.Find(Image(FacePhotos.LoadRgba(FacePhotos.PortraitB))).Faces);
        var turnedFrame = FacePhotos.Rotated(FacePhotos.PortraitB, degrees);
        var turned = Assert.Single(finder.Find(new RgbaImage(turnedFrame.Rgba, turnedFrame.Width, turnedFrame.Height)).Faces);

        // The photo turned counter-clockwise as seen: with y down the eye line's angle falls by as much.
        float change = (turned.EyeLineAngle - upright.EyeLineAngle) * 180 / MathF.PI;
        // Turning by 25 must change the angle by -30 to -20 degrees, turning by -35 by 30 to 40.
        Assert.InRange(change, -degrees - 5, -degrees + 5);
    }

    [Fact]
    public void Without_the_full_range_model_the_short_range_one_is_used_and_without_any_model_the_search_says_why()
    {
        var folder = Directory.CreateTempSubdirectory("photo-faces-").FullName;
        try
        {
            var log = new List<string>();
            using (var none = Finder(directory: folder, log: log))
            {
                var failed = none.Find(new RgbaImage(new byte[64 * 64 * 4], 64, 64));
                Assert.Empty(failed.Faces);
                Assert.Contains("face-models.sh", failed.Problem);
            }
            // Copies the models except the full-range detector, so the next finder has to fall
            // back to the short-range one.
            foreach (var name in new[] { FaceModelFiles.DetectorFileName, FaceModelFiles.LandmarkFileName, FaceModelFiles.GeometryFileName })
                File.Copy(Path.Combine(models.Files.Directory, name), Path.Combine(folder, name));
            using var shortRange = Finder(directory: folder, log: log);
            var found = shortRange.Find(Image(FacePhotos.LoadRgba(FacePhotos.PortraitA)));
            Assert.Same(FaceDetectorModel.ShortRange, shortRange.Model);
            Assert.Single(found.Faces);
            Assert.Contains(log, l => l.Contains("face-detection-full-range.sh"));
        }
        finally
        {
            // The finders are declared inside the try block, so they are disposed before their
            // model folder is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The third number is one for the whole photo plus columns times rows: 1080 × 720 gives 1 + 6
    /// × 4 = 25, while the strip of 4000 × 300 has a single row of six.
    /// </summary>
    public static TheoryData<int, int, int> TileCases => new()
    {
        { 180, 150, 1 },     // smaller than a tile and a quarter: the whole photo only
        { 400, 300, 1 + 4 * 3 },  // tiles of the smallest side, 160
        { 1080, 720, 1 + 6 * 4 },
        { 1920, 1280, 1 + 6 * 4 },
        { 4000, 300, 1 + 6 },
    };

    [Theory]
    [MemberData(nameof(TileCases))]
    public void Tiles_cover_the_photo_overlapping_and_never_leave_it(int width, int height, int areas)
    {
        using var finder = Finder();
        var tiles = finder.Areas(width, height);
        Assert.Equal(areas, tiles.Count);
        Assert.Equal(new Rect(0, 0, width, height), tiles[0]);
        Assert.All(tiles, t => Assert.True(t.X >= 0 && t.Y >= 0 && t.Right <= width && t.Bottom <= height, $"{t} leaves the photo"));
        // With the whole photo alone there is no overlap to check, and Max below would throw on an
        // empty sequence.
        if (tiles.Count == 1) return;
        // Every face as large as the overlap lies whole in some tile, wherever it is.
        int face = (int)(tiles.Skip(1).Max(t => Math.Max(t.Width, t.Height)) * 0.3f);
        // Face is 30 percent of the longest tile side, about 48 pixels for tiles of 160. Steps of
        // 37 and 41 sample the positions instead of trying each pixel. The whole photo is skipped,
        // since it contains any face and would make the check pass without tiles.
        for (int y = 0; y + face <= height; y += 37)
            for (int x = 0; x + face <= width; x += 41)
                Assert.Contains(tiles.Skip(1), t => t.Contains(new Rect(x, y, face, face)));
    }

    /// <summary>
    /// Builds a square detection whose six points all lie at its centre, so the cases differ only
    /// in box and score.
    /// </summary>
    private static FaceDetection Find(float x, float y, float side, float score) =>
        new(new RectangleF(x, y, side, side), Enumerable.Repeat(new Vector2(x + side / 2, y + side / 2), 6).ToArray(), score);

    [Fact]
    public void Finds_of_one_face_from_several_passes_merge_into_the_strongest()
    {
        // The first two boxes share about 82 percent of their joint area. The third lies wholly
        // inside the second but covers only 17 percent of it, so overlap over joint area alone
        // would hardly merge it. The last has a quarter of its width inside the photo and must go
        // despite the highest score.
        var merged = PhotoFaceFinder.Merge(
        [
            Find(100, 100, 50, 0.7f),
            Find(105, 102, 48, 0.9f),   // the same face from a tile
            Find(110, 110, 20, 0.6f),   // a part of it, seen through a tile's edge
            Find(300, 100, 50, 0.55f),  // another face
            Find(590, 10, 40, 0.95f),   // mostly outside the 600 × 400 photo
        ], 600, 400);

        Assert.Equal([0.9f, 0.55f], merged.Select(m => m.Score));
    }
}

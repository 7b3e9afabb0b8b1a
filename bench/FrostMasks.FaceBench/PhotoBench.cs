// Faces in still photos: `--photos FILE...` lists what the finder sees in your own photos; `--photo-recall`
// measures it on real group photos from Debian's opencv-doc and on group pictures made from its portraits.
using System.Diagnostics;
using System.Drawing;
using System.Runtime.InteropServices;
using FrostMasks.Platform.FaceTracking;
using FrostMasks.Platform.Imaging;
using FrostMasks.Platform.Ports;
using OpenCvSharp;

/// <summary>
/// Runs PhotoFaceFinder over still pictures in two ways: a plain listing of the files given, and a
/// recall table over pictures with known face boxes. For the table, Real, Grid and Montage each
/// return a name, a picture and its expected boxes; Recall turns the picture into RGBA with ToImage
/// and hands it to Score, which searches and matches finds to boxes. The portraits must be loaded
/// before the made groups, since Montage cuts its pieces from them. Expected boxes are in the
/// pixels of their own picture, so a resized picture needs resized boxes.
/// </summary>
internal static class PhotoBench
{
    private const string Html = "/usr/share/doc/opencv-doc/opencv4/html";
    private const string Samples = "/usr/share/doc/opencv-doc/examples/data";

    /// <summary>One line "FILE: N faces" per photo, then one line per face: box, eyes, score.</summary>
    public static int PrintPhotos(IReadOnlyList<string> paths)
    {
        if (paths.Count == 0) { Console.Error.WriteLine("usage: FrostMasks.FaceBench --photos FILE..."); return 2; }
        using var finder = new PhotoFaceFinder(new PhotoFaceFinderOptions { Log = Console.Error.WriteLine });
        var loader = new SkiaImageLoader();
        int failures = 0;
        foreach (var path in paths)
        {
            var loaded = loader.Load(path, 0);
            if (loaded.Image is not { } image) { Console.WriteLine($"{path}: not a photo ({loaded.Error})"); failures++; continue; }
            var search = finder.Find(image);
            if (search.Problem is { } problem) { Console.WriteLine($"{path}: no search ({problem})"); failures++; continue; }
            Console.WriteLine($"{path}: {search.Faces.Count} faces");
            foreach (var f in search.Faces)
                Console.WriteLine($"  box {f.Box.X:F0},{f.Box.Y:F0} {f.Box.Width:F0}x{f.Box.Height:F0}  eyes {f.RightEye.X:F0},{f.RightEye.Y:F0} {f.LeftEye.X:F0},{f.LeftEye.Y:F0}  score {f.Score:F2}");
        }
        // A photo without faces still counts as a success. A load error or a search problem gives
        // 1, though the remaining photos are still listed.
        return failures == 0 ? 0 : 1;
    }

    /// <summary>The recall bench; a tile side may be given to compare tilings.</summary>
    public static int Recall(IReadOnlyList<string> args)
    {
        var options = new PhotoFaceFinderOptions { Log = Console.Error.WriteLine };
        // The arguments go by position, tile count first and overlap second. Text that does not
        // parse leaves the default in place, and the overlap is read with a decimal point whatever
        // the machine's locale.
        if (args.Count > 0 && int.TryParse(args[0], out int across)) options = options with { TilesAcross = across };
        if (args.Count > 1 && float.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out float overlap)) options = options with { TileOverlap = overlap };
        Console.WriteLine($"{options.TilesAcross} tiles across the longer side, overlapping by {options.TileOverlap:P0}, {options.Parallelism} at once");
        using var finder = new PhotoFaceFinder(options);
        // The baseline keeps the default options apart from the tiles, so arguments given to the
        // bench change the first finder and not this one.
        using var wholeOnly = new PhotoFaceFinder(new PhotoFaceFinderOptions { TilesAcross = 0, Log = Console.Error.WriteLine });
        // Portrait.From throws unless it sees exactly one face, which ends the bench before
        // anything is scored. The portrait pictures stay open because the timing montage near the
        // end cuts from them again.
        var portraits = new[] { Path.Combine(Html, "227943776_1.jpg"), Path.Combine(Html, "230501201_1.jpg"), Path.Combine(Samples, "messi5.jpg") }
            .Select(p => Portrait.From(p, finder)).ToList();

        var groups = new List<(string Name, Mat Photo, List<RectangleF> Faces)>
        {
            Real(Path.Combine(Html, "example.jpg"), finder),
            Real(Path.Combine(Html, "lbp_yale.jpg"), finder),
            // Face-landmark figures: real faces of all kinds (turned, tilted, laughing, glasses), one to a cell.
            Grid(Path.Combine(Html, "2.jpg"), columns: 8, rows: 3),
            Grid(Path.Combine(Html, "3.jpg"), columns: 6, rows: 2),
        };
        // Made groups, 1920 × 1280: rows of portraits at a spread of face sizes, some turned, on a street.
        var street = Path.Combine(Samples, "building.jpg");
        // With the same portrait boxes, a fixed seed builds the same picture in each run, so
        // figures can be compared. Changing a count, a size or a seed makes another picture.
        groups.Add(Montage("made: 6 faces 150-260 px", street, portraits, count: 6, minFace: 150, maxFace: 260, maxTurn: 0, seed: 1));
        groups.Add(Montage("made: 12 faces 70-120 px", street, portraits, count: 12, minFace: 70, maxFace: 120, maxTurn: 0, seed: 2));
        groups.Add(Montage("made: 20 faces 40-70 px", street, portraits, count: 20, minFace: 40, maxFace: 70, maxTurn: 0, seed: 3));
        groups.Add(Montage("made: 12 faces 60-160 px, turned up to 25°", street, portraits, count: 12, minFace: 60, maxFace: 160, maxTurn: 25, seed: 4));
        groups.Add(Montage("made: 30 faces 28-45 px", street, portraits, count: 30, minFace: 28, maxFace: 45, maxTurn: 0, seed: 5));

        // Pictures that are not installed are dropped here, so the summary takes its number from
        // empty.Count and not from this list's length.
        var empty = new[] { "fruits.jpg", "building.jpg", "home.jpg", "starry_night.jpg", "baboon.jpg", "orange.jpg", "squirrel_cls.jpg",
                            "HappyFish.jpg", "Blender_Suzanne1.jpg", "aero1.jpg", "board.jpg" }
            .Select(n => Path.Combine(Samples, n)).Where(File.Exists).ToList();

        Console.WriteLine($"{Environment.ProcessorCount} cores; detector {finder.Model.FileName}");
        Console.WriteLine($"{"photo",-44} {"size",-10} {"present",7} {"found",6} {"wrong",6} {"ms",6} | whole photo only: found, ms | as the app loads it (1080 px): found, wrong, ms");
        int present = 0, hit = 0, wrong = 0, hitWhole = 0, hitApp = 0, wrongApp = 0;
        foreach (var (name, photo, faces) in groups)
        {
            var image = ToImage(photo);
            // The same picture and boxes go through both finders. Wrong finds of the whole-photo
            // search are dropped, as its columns show hits and time alone.
            var (h, w, ms) = Score(finder, image, faces);
            var (hw, _, msw) = Score(wholeOnly, image, faces);
            // The face screen never gets a photo larger than 1080 pixels on its longer side.
            double toApp = Math.Min(1.0, 1080.0 / Math.Max(photo.Width, photo.Height));
            using var appPhoto = new Mat();
            // The factor is capped at 1, so a small photo is not enlarged. A 1920x1280 group gets
            // 1080 / 1920 = 0.5625 and becomes 1080x720, and a face 40 pixels wide becomes 22.5.
            // The boxes below take the same factor, or centres would be tested against the wrong
            // places.
            Cv2.Resize(photo, appPhoto, new OpenCvSharp.Size((int)Math.Round(photo.Width * toApp), (int)Math.Round(photo.Height * toApp)), 0, 0, InterpolationFlags.Area);
            var appFaces = faces.Select(f => new RectangleF((float)(f.X * toApp), (float)(f.Y * toApp), (float)(f.Width * toApp), (float)(f.Height * toApp))).ToList();
            var (ha, wa, msa) = Score(finder, ToImage(appPhoto), appFaces);
            hitApp += ha; wrongApp += wa;
            present += faces.Count; hit += h; wrong += w; hitWhole += hw;
            Console.WriteLine($"{name,-44} {photo.Width + "x" + photo.Height,-10} {faces.Count,7} {h,6} {w,6} {ms,6:F1} | {hw,4} {msw,6:F1} | {ha,4} {wa,4} {msa,6:F1}");
            photo.Dispose();
        }
        int falseOnEmpty = 0;
        foreach (var path in empty)
        {
            using var bgr = Cv2.ImRead(path);
            using var big = new Mat();
            // Stretched without keeping proportions to the size of the made groups, so each
            // picture is searched at its own size and at theirs.
            Cv2.Resize(bgr, big, new OpenCvSharp.Size(1920, 1280), 0, 0, InterpolationFlags.Cubic);
            foreach (var (label, m) in new[] { ("", bgr), (" at 1920x1280", big) })
            {
                // With no faces expected, there is nothing to match and each find is counted as
                // wrong.
                var (_, w, ms) = Score(finder, ToImage(m), []);
                falseOnEmpty += w;
                Console.WriteLine($"{"no face: " + Path.GetFileName(path) + label,-44} {m.Width + "x" + m.Height,-10} {0,7} {0,6} {w,6} {ms,6:F1}");
            }
        }
        Console.WriteLine();
        Console.WriteLine($"recall {hit}/{present} = {100.0 * hit / present:F1} % (whole photo only: {100.0 * hitWhole / present:F1} %; " +
                          $"as the app loads the photos: {100.0 * hitApp / present:F1} %, {wrongApp} wrong); " +
                          $"wrong finds in group photos {wrong}; finds in {empty.Count * 2} photos without faces {falseOnEmpty}");

        using var timing = Montage("timing", street, portraits, count: 12, minFace: 40, maxFace: 200, maxTurn: 10, seed: 9).Item2;
        var timed = ToImage(timing);
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        double median = Median(() => finder.Find(timed));
        // Processor time is summed over the process's threads, so work done in parallel counts in
        // full, unlike in wall time. The divisor is the 21 timed plus 3 warm-up searches that
        // Median asks for, since the reading taken before covers both; these numbers must change
        // together.
        double cpuPerSearch = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / 24;
        cpu = Process.GetCurrentProcess().TotalProcessorTime;
        double medianWhole = Median(() => wholeOnly.Find(timed));
        double cpuWhole = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / 24;
        // Wall time follows the machine's load; the processor time a search takes does not, much.
        Console.WriteLine($"1920x1280 photo with 12 faces: {median:F1} ms median, {cpuPerSearch:F0} ms of processor time " +
                          $"(whole photo only {medianWhole:F1} ms, {cpuWhole:F0} ms; {median / medianWhole:F1}x the wall time); load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        // The figures are for reading: low recall or wrong finds do not change the exit code.
        return 0;
    }

    /// <summary>Found faces matched one to one against the faces present; a find centred on no face left is wrong.</summary>
    private static (int Hits, int Wrong, double Ms) Score(PhotoFaceFinder finder, RgbaImage image, List<RectangleF> present)
    {
        var clock = Stopwatch.StartNew();
        var search = finder.Find(image);
        // Read before the matching starts, and the picture was converted by the caller, so this is
        // the time of Find alone.
        double ms = clock.Elapsed.TotalMilliseconds;
        // A failed search would otherwise pass for a photo in which nothing was found and pull the
        // recall down.
        if (search.Problem is { } p) throw new InvalidOperationException(p);
        // Matched boxes are removed from this copy, because the caller uses its own list again for
        // the next finder.
        var left = present.ToList();
        int hits = 0, wrong = 0;
        foreach (var f in search.Faces)
        {
            // A face present is found once, by a box centred on it.
            var centre = new PointF(f.Box.X + f.Box.Width / 2, f.Box.Y + f.Box.Height / 2);
            // A find matches when its centre lies in an expected box, with no least overlap, so a
            // grid cell larger than its face still works. Overlap decides between several boxes
            // that hold the centre. No candidate gives the default rectangle, which IsEmpty
            // catches; a second find on a face already taken can end there too and count as wrong.
            var match = left.Where(r => r.Contains(centre)).OrderByDescending(r => Overlap(r, f.Box)).FirstOrDefault();
            if (!match.IsEmpty) { hits++; left.Remove(match); }
            else wrong++;
        }
        return (hits, wrong, ms);
    }

    /// <summary>
    /// The expected boxes are computed anew in each run by the finder passed in. The picture is
    /// cloned because the local one is disposed on return; the clone is the caller's to dispose.
    /// </summary>
    private static (string, Mat, List<RectangleF>) Real(string path, PhotoFaceFinder finder)
    {
        using var bgr = Cv2.ImRead(path);
        // Their faces, as found at full size and checked by eye when this bench was written.
        var faces = finder.Find(ToImage(bgr)).Faces.Select(f => f.Box).ToList();
        return ("real: " + Path.GetFileName(path), bgr.Clone(), faces);
    }

    /// <summary>A picture made of equal cells with one face in each: every cell is a face present.</summary>
    private static (string, Mat, List<RectangleF>) Grid(string path, int columns, int rows)
    {
        var bgr = Cv2.ImRead(path);
        // The casts keep fractions: 700 pixels in 8 columns give cells of 87.5, where whole-number
        // division would give 87 and start the last cell 3.5 pixels too far left.
        float w = bgr.Width / (float)columns, h = bgr.Height / (float)rows;
        var cells = new List<RectangleF>();
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
                cells.Add(new RectangleF(c * w, r * h, w, h));
        return ("real: " + Path.GetFileName(path) + $" ({columns}x{rows} faces)", bgr, cells);
    }

    /// <summary>A portrait and its one face's box, as the finder sees it at full size.</summary>
    internal sealed record Portrait(Mat Image, RectangleF Face)
    {
        public static Portrait From(string path, PhotoFaceFinder finder)
        {
            var bgr = Cv2.ImRead(path);
            var faces = finder.Find(ToImage(bgr)).Faces;
            // Montage records one box per pasted piece, so a second face in a portrait would be
            // found without being expected and count as wrong.
            if (faces.Count != 1) throw new InvalidOperationException($"{path}: expected one face, found {faces.Count}");
            return new Portrait(bgr, faces[0].Box);
        }
    }

    /// <summary>
    /// Portraits cut around their face, scaled so the face has a side between the two sizes, optionally turned,
    /// pasted without overlapping on a background stretched to 1920 × 1280; the faces' boxes go with it.
    /// </summary>
    internal static (string, Mat, List<RectangleF>) Montage(string name, string background, List<Portrait> portraits,
                                                          int count, int minFace, int maxFace, double maxTurn, int seed)
    {
        // Every random choice below draws from this one generator, so adding, removing or
        // reordering a draw changes the picture for the same seed.
        var random = new Random(seed);
        using var back = Cv2.ImRead(background);
        var canvas = new Mat();
        Cv2.Resize(back, canvas, new OpenCvSharp.Size(1920, 1280));
        var placed = new List<Rect>();
        var faces = new List<RectangleF>();
        // Rejected draws spend a try as well, so a crowded canvas can end the loop with fewer
        // pieces than asked for. Recall counts the boxes returned, not the number requested.
        for (int n = 0, tries = 0; n < count && tries < 5000; tries++)
        {
            var p = portraits[random.Next(portraits.Count)];
            float faceSide = minFace + (float)random.NextDouble() * (maxFace - minFace);
            double scale = faceSide / p.Face.Width;
            // A head-and-shoulders cut: the face box grown by 60 % each side.
            var cut = Rect.Intersect(new Rect((int)(p.Face.X - p.Face.Width * 0.6f), (int)(p.Face.Y - p.Face.Height * 0.6f),
                                               (int)(p.Face.Width * 2.2f), (int)(p.Face.Height * 2.2f)), new Rect(0, 0, p.Image.Width, p.Image.Height));
            // The cut spans up to 0.6 + 1 + 0.6 = 2.2 face sides but is clipped to the portrait,
            // so its size can be smaller and the face off its middle.
            int w = (int)(cut.Width * scale), h = (int)(cut.Height * scale);
            // A piece as large as the canvas is refused, since the upper bounds given to Next
            // below must not be negative.
            if (w < 8 || h < 8 || w >= 1920 || h >= 1280) continue;
            var at = new Rect(random.Next(0, 1920 - w), random.Next(0, 1280 - h), w, h);
            // The & gives the shared rectangle, whose width is 0 when the two lie apart.
            if (placed.Any(q => (q & at).Width > 0)) continue;
            using var piece = new Mat();
            Cv2.Resize(new Mat(p.Image, cut), piece, new OpenCvSharp.Size(w, h), 0, 0, InterpolationFlags.Area);
            // The face is measured from the clipped cut, then scaled. A face 200 wide at x = 50
            // has its cut clipped from -70 to 0, leaving 370 pixels; at a wanted side of 100 the
            // scale is 0.5, the piece is 185 wide and the face starts at 25.
            var faceInPiece = new RectangleF((float)((p.Face.X - cut.X) * scale), (float)((p.Face.Y - cut.Y) * scale), faceSide, (float)(p.Face.Height * scale));
            double turn = maxTurn > 0 ? (random.NextDouble() * 2 - 1) * maxTurn : 0;
            // Mirroring turns the old right edge into the new left one: in a piece 185 wide, a
            // face from 25 to 125 moves to 185 - 125 = 60.
            if (random.Next(2) == 0) { Cv2.Flip(piece, piece, FlipMode.Y); faceInPiece.X = w - faceInPiece.Right; }
            if (turn != 0)
            {
                using var m = Cv2.GetRotationMatrix2D(new Point2f(w / 2f, h / 2f), turn, 1.0);
                // The piece keeps its size, so turning uncovers corners; Replicate fills them from
                // the edge pixels instead of leaving them black.
                Cv2.WarpAffine(piece, piece, m, piece.Size(), InterpolationFlags.Linear, BorderTypes.Replicate);
                // The turned face's box: the same size about the turned centre.
                var c = new Point2f(faceInPiece.X + faceInPiece.Width / 2, faceInPiece.Y + faceInPiece.Height / 2);
                // OpenCV turns anticlockwise for positive angles while y grows downwards, hence
                // the minus. At 25°, a centre 40 pixels right of the middle moves to about 36.3
                // right and 16.9 up.
                double a = -turn * Math.PI / 180;
                float dx = c.X - w / 2f, dy = c.Y - h / 2f;
                var tc = new PointF((float)(w / 2f + dx * Math.Cos(a) - dy * Math.Sin(a)), (float)(h / 2f + dx * Math.Sin(a) + dy * Math.Cos(a)));
                faceInPiece = new RectangleF(tc.X - faceInPiece.Width / 2, tc.Y - faceInPiece.Height / 2, faceInPiece.Width, faceInPiece.Height);
            }
            // The target is a view into the canvas, so copying writes the canvas itself. That
            // needs equal sizes: with another size CopyTo would allocate a new picture and leave
            // the canvas as it was.
            piece.CopyTo(new Mat(canvas, at));
            placed.Add(at);
            faces.Add(new RectangleF(faceInPiece.X + at.X, faceInPiece.Y + at.Y, faceInPiece.Width, faceInPiece.Height));
            n++;
        }
        return (name, canvas, faces);
    }

    /// <summary>
    /// Shared area over joined area, from 0 to 1. Two 10x10 boxes shifted by 5 share 50 of 150,
    /// which gives 0.33.
    /// </summary>
    private static float Overlap(RectangleF a, RectangleF b)
    {
        var i = RectangleF.Intersect(a, b);
        if (i.IsEmpty) return 0;
        float inter = i.Width * i.Height;
        return inter / (a.Width * a.Height + b.Width * b.Height - inter);
    }

    /// <summary>
    /// ImRead delivers BGR, so the channels are reordered and an opaque alpha added. The bytes are
    /// copied out row after row without padding, width x height x 4 in all, and outlive the Mat.
    /// </summary>
    private static RgbaImage ToImage(Mat bgr)
    {
        using var rgba = new Mat();
        Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
        rgba.GetArray(out Vec4b[] pixels);
        return new RgbaImage(MemoryMarshal.AsBytes(pixels.AsSpan()).ToArray(), rgba.Width, rgba.Height);
    }

    /// <summary>
    /// With an odd count of 21 sorted times, the element at index 10 is the true middle.
    /// </summary>
    private static double Median(Action work) => MedianTime.Of(work, runs: 21, warmUp: 3);
}

/*
 * Shows pictures to the face tracker through a file-backed virtual camera and reports the faces
 * followed, id changes, frame times, processor time and collections. Both public entry points
 * reduce their work to arguments of the form path=count and hand them to one loop over rounds and
 * pictures, which sums up recall and timing. Within a run, the camera's event feeds the tracker
 * and the tracker's event records results under a lock, until enough are in or the time limit
 * passes. The exit code says whether the pictures could be run, not whether the goals were met.
 */
using System.Diagnostics;
using FrostMasks.Platform.Camera;
using FrostMasks.Platform.FaceTracking;
using FrostMasks.Platform.Ports;
using OpenCvSharp;

/// <summary>
/// The live tracker fed by a virtual camera made from each picture, as the filter screen runs it:
/// how many faces it follows frame by frame and how often a face changes its id.
/// </summary>
internal static class CameraRun
{
    /// <summary>
    /// Results per run, not camera frames: at 30 a second this takes about ten seconds, and longer
    /// when frames are replaced.
    /// </summary>
    public const int FrameCount = 300;

    public static async Task<int> RunAsync(IReadOnlyList<string> arguments)
    {
        // The first --runs= counts and must hold an integer. Zero stands for not given, which
        // below means one round for named pictures and five for the built-in ones.
        int runs = arguments.Where(a => a.StartsWith("--runs=")).Select(a => int.Parse(a["--runs=".Length..])).DefaultIfEmpty(0).First();
        var files = arguments.Where(a => !a.StartsWith("--")).ToList();
        if (files.Count > 0) return await RunAsync(files, Math.Max(1, runs));
        // Without pictures: the bench's own one-face and four-face frames, for the frame-time goals.
        var folder = Directory.CreateTempSubdirectory("frostmasks-camera-goal-").FullName;
        try
        {
            using var one = BenchFrames.OneFace();
            using var four = BenchFrames.FourFaces();
            string onePath = Path.Combine(folder, "one-face.png"), fourPath = Path.Combine(folder, "four-faces.png");
            // The bench frames are RGBA while ImWrite expects BGR order; without the conversion
            // red and blue would be swapped in the file.
            using (var bgr = new Mat()) { Cv2.CvtColor(one, bgr, ColorConversionCodes.RGBA2BGR); Cv2.ImWrite(onePath, bgr); }
            using (var bgr = new Mat()) { Cv2.CvtColor(four, bgr, ColorConversionCodes.RGBA2BGR); Cv2.ImWrite(fourPath, bgr); }
            // The await keeps the finally block from deleting the folder while the pictures are
            // still in use.
            return await RunAsync([onePath + "=1", fourPath + "=4"], runs > 0 ? runs : 5);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Each picture in turn, <paramref name="runs"/> times over, so a change in the machine's load touches them alike.</summary>
    private static async Task<int> RunAsync(IReadOnlyList<string> files, int runs)
    {
        Console.WriteLine($"load average before: {LoadAverage()}");
        int failures = 0, counted = 0, found = 0, falsePictures = 0, faceFree = 0;
        var oneFace = new List<double>();
        var fourFaces = new List<double>();
        // The peer: the one-face picture again with no search after the first, in the same round. Its spread is
        // what the camera, the hand-over and the machine give a frame, which no tracker change can take away.
        var oneFaceWithout = new List<double>();
        for (int round = 1; round <= runs; round++)
        {
            if (runs > 1) Console.WriteLine($"run {round} of {runs}, load average {LoadAverage()}");
            foreach (var argument in files)
            {
                var (file, expected) = Parse(argument);
                var run = await RunOneAsync(file);
                // Null means that the camera or tracker was unavailable or did not start. The
                // other pictures still run, but the exit code becomes 1.
                if (run is null) { failures++; continue; }
                var r = run.Value;
                Console.WriteLine(r.Line);
                // A picture without an expected count gets its printed line and takes no part in
                // recall or the goals.
                if (expected is not { } n) continue;
                if (n == 1 && r.FrameMs.Count > 0)
                {
                    // Dividing p95 by the median of the same run takes out the machine's general
                    // speed and leaves the unevenness between frames.
                    oneFace.Add(FrameGoals.At(r.FrameMs, 0.95) / FrameGoals.At(r.FrameMs, 0.5));
                    if (await RunOneAsync(file, search: false) is { FrameMs.Count: > 0 } peer)
                    {
                        var p = peer.FrameMs;
                        oneFaceWithout.Add(FrameGoals.At(p, 0.95) / FrameGoals.At(p, 0.5));
                        Console.WriteLine($"  the same without re-detection: median {FrameGoals.At(p, 0.5):F2} ms, p95 {FrameGoals.At(p, 0.95):F2} ms (p95/median {oneFaceWithout[^1]:F2})");
                    }
                }
                if (n == 4 && r.FrameMs.Count > 0) fourFaces.Add(FrameGoals.At(r.FrameMs, 0.95));
                // A face gets its filter in most frames or it does not count.
                counted += n;
                // Capped at the expected number, so surplus faces in one picture cannot hide
                // misses in another: with 4 expected, a median of 5 adds 4 and a median of 3 adds
                // 3.
                found += Math.Min(n, r.Median);
                // Stricter than recall: a single frame with a face is enough to mark a face-free
                // picture.
                if (n == 0) { faceFree++; if (r.Max > 0) falsePictures++; }
            }
        }
        if (counted > 0)
            Console.WriteLine($"recall: {found} of {counted} counted faces followed in the median frame ({100.0 * found / counted:F0} %)");
        if (faceFree > 0)
            Console.WriteLine($"face-free pictures with a face in any frame: {falsePictures} of {faceFree}");
        // Only pictures counted as one face or as four faces are timed against the goals.
        if (oneFaceWithout.Count > 0)
            Console.WriteLine($"one face p95 / median without re-detection (the peer), min/median/max: {FrameGoals.MinMedianMax(oneFaceWithout)}; " +
                              $"with / without, same round: {FrameGoals.MinMedianMax(oneFace.Zip(oneFaceWithout, (a, b) => a / b))}");
        if (oneFace.Count > 0) Console.WriteLine(FrameGoals.OneFace(oneFace));
        if (fourFaces.Count > 0) Console.WriteLine(FrameGoals.FourFaces(fourFaces));
        Console.WriteLine($"load average after: {LoadAverage()}");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// The made group photos of the photo bench (portraits on a street, 1920 × 1280) and its photos without
    /// faces, each shown to the camera; a face counts when the camera's 4:3 cut of the picture holds all of it.
    /// </summary>
    public static async Task<int> RunMadeAsync()
    {
        const string samples = "/usr/share/doc/opencv-doc/examples/data", html = "/usr/share/doc/opencv-doc/opencv4/html";
        using var finder = new PhotoFaceFinder(new PhotoFaceFinderOptions { Log = Console.Error.WriteLine });
        // ToList runs the finder once per portrait here; a lazy sequence would search and load
        // again on every montage.
        var portraits = new[] { Path.Combine(html, "227943776_1.jpg"), Path.Combine(html, "230501201_1.jpg"), Path.Combine(samples, "messi5.jpg") }
            .Select(p => PhotoBench.Portrait.From(p, finder)).ToList();
        var street = Path.Combine(samples, "building.jpg");
        var folder = Directory.CreateTempSubdirectory("frostmasks-camera-made-").FullName;
        var arguments = new List<string>();
        try
        {
            foreach (var (name, count, min, max, turn, seed) in new[]
                     {
                         ("made-6-faces-150-260", 6, 150, 260, 0.0, 1), ("made-8-faces-110-180", 8, 110, 180, 0.0, 2),
                         ("made-6-faces-120-220-turned-25", 6, 120, 220, 25.0, 4), ("made-4-faces-100-260", 4, 100, 260, 10.0, 7),
                     })
            {
                // The returned face boxes are in the pixels of the full picture, which is why the
                // cut at the sides is checked against its width.
                var (_, picture, faces) = PhotoBench.Montage(name, street, portraits, count, min, max, turn, seed);
                using (picture)
                {
                    var path = Path.Combine(folder, name + ".png");
                    Cv2.ImWrite(path, picture);
                    // The camera scales 1920 × 1280 to 720 × 480 and keeps the middle 640: 120 source pixels go at each side.
                    arguments.Add($"{path}={faces.Count(f => f.Left >= 120 && f.Right <= picture.Width - 120)}");
                }
            }
            // The =0 marks a picture as face-free; samples not installed are left out without
            // counting as failures.
            foreach (var name in new[] { "fruits.jpg", "building.jpg", "home.jpg", "starry_night.jpg", "orange.jpg", "squirrel_cls.jpg", "HappyFish.jpg", "aero1.jpg", "board.jpg" })
                if (File.Exists(Path.Combine(samples, name))) arguments.Add($"{Path.Combine(samples, name)}=0");
            return await RunAsync(arguments, 1);
        }
        finally
        {
            foreach (var p in portraits) p.Image.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Splits at the last equals sign, so a path may contain others: a=b.png=4 gives a=b.png and 4.
    /// If what follows is not a non-negative integer, the whole argument is the path and no count
    /// is expected.
    /// </summary>
    private static (string File, int? Faces) Parse(string argument)
    {
        int eq = argument.LastIndexOf('=');
        if (eq > 0 && int.TryParse(argument[(eq + 1)..], out int n) && n >= 0) return (argument[..eq], n);
        return (argument, null);
    }

    /// <summary>
    /// Runs one picture through a fresh camera and tracker and waits for FrameCount results.
    /// FrameMs comes back ascending, ready for percentiles. Null is kept for a run that could not
    /// start; one that started but gave no results returns zeros and an empty list.
    /// </summary>
    private static async Task<(string Line, int Median, int Max, List<double> FrameMs)?> RunOneAsync(string file, bool search = true)
    {
        var factory = new CameraSourceFactory(new VirtualCameraOptions(), line => { });
        using var camera = factory.Create("file:" + file);
        if (!camera.IsAvailable)
        {
            Console.Error.WriteLine($"{file}: camera not available: {camera.AvailabilityReason}");
            return null;
        }
        // Without search, the interval between detections is set beyond any run's length, so
        // tracking goes on from the first search.
        using var tracker = new MediaPipeFaceTracker(search
            ? new FaceTrackerOptions { Log = _ => { } }
            : new FaceTrackerOptions { Log = _ => { }, DetectionIntervalFrames = int.MaxValue });
        if (!tracker.IsAvailable)
        {
            Console.Error.WriteLine($"{file}: tracker not available: {tracker.UnavailableReason}");
            return null;
        }
        // Also serves as the lock for the statistics, clock and snapshots, which the result
        // handler writes and this method reads at the end.
        var counts = new List<int>(FrameCount);
        var stats = new IdChanges();
        var done = new TaskCompletionSource();
        var clock = new Stopwatch();
        // When each picture was handed in, so a result tells how long its frame took (waiting included).
        var handedIn = new Dictionary<TimeSpan, long>();
        var frameMs = new List<double>(FrameCount);
        var process = Process.GetCurrentProcess();
        TimeSpan cpuAtFirst = default, cpuAtLast = default;
        // Collections pause every managed thread, the tracker's too: they are counted over the timed frames.
        GcSnapshot gcAtFirst = default, gcAtLast = default;
        tracker.FacesUpdated += result =>
        {
            // Read before the lock, so waiting for it does not lengthen the frame time.
            long now = Stopwatch.GetTimestamp();
            lock (counts)
            {
                if (counts.Count >= FrameCount) return;
                // Measurement begins at the first result, which leaves the start-up of camera and
                // tracker out of rate, processor time and collections.
                if (counts.Count == 0)
                {
                    clock.Start();
                    process.Refresh();
                    cpuAtFirst = process.TotalProcessorTime;
                    gcAtFirst = GcSnapshot.Now();
                }
                counts.Add(result.Faces.Count);
                stats.Observe(result);
                lock (handedIn)
                {
                    // The first result waited for the first search, as every picture's first does.
                    if (handedIn.Remove(result.Timestamp, out long at) && counts.Count > 1) frameMs.Add(Stopwatch.GetElapsedTime(at, now).TotalMilliseconds);
                    // Frames replaced before tracking get no result of their own. Dropping entries
                    // older than this result keeps the dictionary from growing by them.
                    foreach (var replaced in handedIn.Keys.Where(k => k < result.Timestamp).ToList()) handedIn.Remove(replaced);
                }
                if (counts.Count == FrameCount)
                {
                    // Process caches its figures; Refresh makes the next read a current one.
                    process.Refresh();
                    cpuAtLast = process.TotalProcessorTime;
                    gcAtLast = GcSnapshot.Now();
                    done.TrySetResult();
                }
            }
        };
        camera.FrameArrived += (_, frame) =>
        {
            // Noted before Submit, so the entry exists however soon the result arrives.
            lock (handedIn) handedIn[frame.Timestamp] = Stopwatch.GetTimestamp();
            tracker.Submit(frame.Rgba, frame.Width, frame.Height, frame.Timestamp);
        };
        // Handlers are attached and the tracker is started before the camera, so the first frame
        // already has a receiver.
        tracker.Start();
        var started = await camera.StartAsync(640, 480);
        if (!started.Started)
        {
            Console.Error.WriteLine($"{file}: camera did not start: {started.Message}");
            return null;
        }
        // A slow or silent tracker ends the run after 60 seconds, and the report is then made from
        // the results that did arrive.
        var finished = await Task.WhenAny(done.Task, Task.Delay(TimeSpan.FromSeconds(60)));
        camera.Stop();
        tracker.Stop();
        var (tracked, besideSearch) = tracker.SearchOverlap;
        int[] sorted;
        lock (counts)
        {
            sorted = counts.Order().ToArray();
            // Still default when the last expected result never came; the closing readings are
            // then taken here.
            if (cpuAtLast == default)
            {
                process.Refresh();
                cpuAtLast = process.TotalProcessorTime;
                gcAtLast = GcSnapshot.Now();
            }
        }
        if (sorted.Length == 0) return ($"{file}: no tracker results", 0, 0, []);
        string partial = finished == done.Task ? "" : $" (only {sorted.Length} frames in 60 s)";
        // The upper middle for an even number: of 300 sorted counts, index 150.
        int median = sorted[sorted.Length / 2];
        // The clock started at the first result, so 300 results span 299 intervals; a single
        // result has no rate. The processor time per result below divides by the same number.
        double rate = sorted.Length > 1 ? (sorted.Length - 1) / clock.Elapsed.TotalSeconds : 0;
        List<double> times;
        lock (counts) times = frameMs.Order().ToList();
        string timing = times.Count == 0 ? "" :
            $"\n  frame time (picture handed in to its result): median {FrameGoals.At(times, 0.5):F2} ms, p95 {FrameGoals.At(times, 0.95):F2} ms " +
            $"(p95/median {FrameGoals.At(times, 0.95) / FrameGoals.At(times, 0.5):F2}); process CPU {(cpuAtLast - cpuAtFirst).TotalMilliseconds / Math.Max(1, sorted.Length - 1):F2} ms a result (this process, the camera's frame handling included; ffmpeg's decoding not)" +
            $"\n  while timed: {gcAtLast.Minus(gcAtFirst)}" +
            (search ? $"; frames begun while a search run was going: {besideSearch} of {tracked}" : "");
        return ($"{file}: faces {sorted[0]}/{median}/{sorted[^1]}, id changes {stats.Count}{partial}\n" +
                $"  {rate:F1} tracker results a second from a 30 fps camera, {tracker.DroppedFrameCount} camera frames replaced before tracking" + timing,
            median, sorted[^1], times);
    }

    /// <summary>
    /// The runtime's counters only grow from process start, so a stretch is measured as the
    /// difference of two snapshots.
    /// </summary>
    private readonly record struct GcSnapshot(int Gen0, int Gen1, int Gen2, TimeSpan Paused, long Allocated)
    {
        public static GcSnapshot Now() => new(GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration(), GC.GetTotalAllocatedBytes());

        /// <summary>
        /// The gen0 count includes collections of the higher generations, hence "of them": a
        /// difference of 5, 2 and 1 means five collections in all.
        /// </summary>
        public string Minus(GcSnapshot before) =>
            $"collections {Gen0 - before.Gen0} (of them gen1 {Gen1 - before.Gen1}, gen2 {Gen2 - before.Gen2}), paused {(Paused - before.Paused).TotalMilliseconds:F1} ms in all, {(Allocated - before.Allocated) / 1e6:F1} MB allocated";
    }

    /// <summary>Ids first seen after the first frame that had faces: each is a face found again under a new id, or a twin.</summary>
    private sealed class IdChanges
    {
        /// <summary>
        /// Ids are never taken out, so a face that returns under its old id adds nothing. Frames
        /// with ids {1, 2}, {1, 3} and {1, 2} count one change, for 3.
        /// </summary>
        private readonly HashSet<int> everSeen = new();
        private bool anySeen;

        public int Count { get; private set; }

        public void Observe(FaceTrackingResult result)
        {
            foreach (var face in result.Faces)
                if (everSeen.Add(face.Id) && anySeen) Count++;
            // Set after the loop, so the ids of the first frame with faces are not counted,
            // however many there are.
            anySeen |= result.Faces.Count > 0;
        }
    }

    /// <summary>
    /// The first three fields are the averages over 1, 5 and 15 minutes. Where the file does not
    /// exist, the exception is an IOException too and the answer is "unknown".
    /// </summary>
    public static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }
}

// Face-tracking costs on this machine, with the real models and real photos (Debian opencv-doc).
// Run from the repository root: dotnet run -c Release --project bench/FrostMasks.FaceBench
// Absolute times are for reading; the ratios compare peers measured in the same run.
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using FrostMasks.Platform.FaceTracking;
using OpenCvSharp;

// Before any OpenCV call, as the app's face models do.
OpenCvRuntime.Prepare();

// Times the parts of face tracking and then the whole tracker, unless the first argument picks
// another bench, which returns before any of this starts. One detection on the four-face frame
// supplies the regions that the landmark timings share, so their ratios compare equal work. Whole
// tracker frames follow, first keeping faces and then finding them again, and last a noise test of
// ids and jitter. The smoke switch is set first because the run counts below are asked of
// SmokeRun.
SmokeRun.On = args.Contains("--smoke");
// The mode must be the first argument, while the smoke switch is accepted at any position; the
// rest is handed on to the mode.
if (args.Length > 0 && args[0] == "--photos") return PhotoBench.PrintPhotos(args[1..]);
if (args.Length > 0 && args[0] == "--photo-recall") return PhotoBench.Recall(args[1..]);
if (args.Length > 0 && args[0] == "--camera") return await CameraRun.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "--camera-made") return await CameraRun.RunMadeAsync();

// The first --rounds= wins and a value that is not a whole number throws. Without one, SmokeRun
// picks the number.
int rounds = args.Where(a => a.StartsWith("--rounds=")).Select(a => int.Parse(a["--rounds=".Length..])).DefaultIfEmpty(SmokeRun.Count(5, 1)).First();
bool framesOnly = args.Contains("--tracker-frames");
var files = FaceModelFiles.FindDefault();
// Checked before any model is opened, so a problem with the files ends the run with a message and
// exit code 1.
if (files.Verify() is { } problem) { Console.Error.WriteLine(problem); return 1; }

using var oneFace = BenchFrames.OneFace();
using var fourFaces = BenchFrames.FourFaces();
Console.WriteLine($"frames 640 x 480; {Environment.ProcessorCount} cores; OpenCV threads {Cv2.GetNumThreads()}");
Console.WriteLine($"load average before: {CameraRun.LoadAverage()}");
if (framesOnly)
{
    // One width and height serve both pictures, so the two frames must have the same size.
    TrackerFrameTimes.Print(Bytes(oneFace), Bytes(fourFaces), oneFace.Width, oneFace.Height, files.Directory, rounds);
    Console.WriteLine($"load average after: {CameraRun.LoadAverage()}");
    return 0;
}

using var detector = new FaceDetector(files.DetectorPath);
var found = detector.Detect(fourFaces);
Console.WriteLine($"faces found in the four-face frame: {found.Count}");
var regions = found.Select(FaceRegion.FromDetection).ToArray();
// One landmarker per face, so that in the parallel runs no two loop indices share an instance. The
// single-face timings use index 0 and need at least one face found.
var landmarkers = regions.Select(_ => new FaceLandmarker(files.LandmarkPath)).ToArray();

double detect = Median(() => detector.Detect(fourFaces));
double landmarksOne = Median(() => landmarkers[0].Run(fourFaces, regions[0]));
double landmarksSerial = Median(() => { for (int i = 0; i < regions.Length; i++) landmarkers[i].Run(fourFaces, regions[i]); });
double landmarksParallel = Median(() => Parallel.For(0, regions.Length, i => landmarkers[i].Run(fourFaces, regions[i])));
// The OpenCV thread count holds for the whole process. It is saved here and put back after the
// three single-thread timings, or the tracker timings below would run on one thread too.
int openCvThreads = Cv2.GetNumThreads();
Cv2.SetNumThreads(1);
double landmarksParallelSingle = Median(() => Parallel.For(0, regions.Length, i => landmarkers[i].Run(fourFaces, regions[i])));
double detectSingle = Median(() => detector.Detect(fourFaces));
double landmarksOneSingle = Median(() => landmarkers[0].Run(fourFaces, regions[0]));
Cv2.SetNumThreads(openCvThreads);
Console.WriteLine($"detector                     {detect,6:F2} ms");
Console.WriteLine($"landmarks, one face          {landmarksOne,6:F2} ms");
Console.WriteLine($"landmarks, {regions.Length} faces one by one {landmarksSerial,6:F2} ms");
Console.WriteLine($"landmarks, {regions.Length} faces in parallel {landmarksParallel,6:F2} ms   ({landmarksSerial / landmarksParallel:F2}x faster than one by one)");
// The last ratio sets the one-by-one time with OpenCV's usual threads against the parallel time
// with one thread per call; 8 ms against 2 ms would print 4.00x.
Console.WriteLine($"with OpenCV on one thread per call: detector {detectSingle:F2} ms, landmarks one face {landmarksOneSingle:F2} ms, {regions.Length} faces in parallel {landmarksParallelSingle:F2} ms ({landmarksSerial / landmarksParallelSingle:F2}x faster than one by one)");

// Whole tracker frames: following faces costs landmarks only; the detector joins when faces are missing.
foreach (var (name, frame) in new[] { ("one face", oneFace), ("four faces", fourFaces) })
{
    var bytes = Bytes(frame);
    using var tracker = new MediaPipeFaceTracker(new FaceTrackerOptions { ModelDirectory = files.Directory, DetectionIntervalFrames = int.MaxValue });
    int n = 0;
    // The first frame has to find the faces, so it runs outside the timing; its result also gives
    // the face count printed below.
    var first = tracker.ProcessFrame(bytes, frame.Width, frame.Height, TimeSpan.Zero);
    // Each call moves the clock on by 1/30 s, warm-up included, so the tracker sees time passing
    // as at 30 frames a second.
    double follow = Median(() => tracker.ProcessFrame(bytes, frame.Width, frame.Height, TimeSpan.FromSeconds(++n / 30.0)));
    // Searching every empty frame, so that each found-again frame below pays for its search.
    using var fresh = new MediaPipeFaceTracker(new FaceTrackerOptions { ModelDirectory = files.Directory, EmptySearchSeconds = 0 });
    fresh.ProcessFrame(bytes, frame.Width, frame.Height, TimeSpan.Zero);
    var blank = new byte[bytes.Length];
    // One timed run holds two tracker frames, the blank one and the one that finds the faces
    // again, so the printed time is their sum.
    double findAgain = Median(() =>
    {
        // A lost face: an empty frame lets go of every track, the next frame detects and fits anew.
        fresh.ProcessFrame(blank, frame.Width, frame.Height, TimeSpan.FromSeconds(++n / 30.0));
        fresh.ProcessFrame(bytes, frame.Width, frame.Height, TimeSpan.FromSeconds(++n / 30.0));
    });
    Console.WriteLine($"tracker frame, {name,-10} following {follow,6:F2} ms; empty frame + re-detection {findAgain,6:F2} ms; faces {first.Faces.Count}");
}

TrackerFrameTimes.Print(Bytes(oneFace), Bytes(fourFaces), oneFace.Width, oneFace.Height, files.Directory, rounds);

// Stability: a still photo with fresh sensor-like noise in every frame; ids kept, and nose-tip jitter
// with the One-Euro smoothing against the same frames without it.
{
    // Eight noisy frames are made in advance and used in turn, so both runs below see the same
    // pictures in the same order.
    var noisy = Enumerable.Range(0, 8).Select(_ =>
    {
        using var noise = new Mat(oneFace.Size(), MatType.CV_16SC4);
        // Noise goes below zero, so the sum is made in signed 16-bit numbers and then clamped to
        // bytes: 2 - 5 = -3 becomes 0, and 254 + 4 = 258 becomes 255. The fourth channel has a
        // spread of 0 and stays unchanged.
        Cv2.Randn(noise, Scalar.All(0), new Scalar(4, 4, 4, 0));
        using var wide = new Mat();
        oneFace.ConvertTo(wide, MatType.CV_16SC4);
        using var sum = new Mat();
        Cv2.Add(wide, noise, sum);
        using var back = new Mat();
        sum.ConvertTo(back, MatType.CV_8UC4);
        return Bytes(back);
    }).ToArray();
    (int Kept, int Detections, double Jitter, string Pose) Run(FaceTrackerOptions options)
    {
        using var tracker = new MediaPipeFaceTracker(options with { ModelDirectory = files.Directory });
        var nose = new List<Vector3>();
        var poses = new List<FacePose>();
        int keptId = -1, kept = 0, detections = 0;
        for (int i = 0; i < 100; i++)
        {
            var r = tracker.ProcessFrame(noisy[i % noisy.Length], oneFace.Width, oneFace.Height, TimeSpan.FromSeconds(i / 30.0));
            if (r.DetectorRan) detections++;
            // A frame with no face or several adds neither to the kept ids nor to the samples.
            if (r.Faces.Count != 1) continue;
            if (keptId < 0) keptId = r.Faces[0].Id;
            if (r.Faces[0].Id == keptId) kept++;
            // The first 20 frames count for ids but not for jitter, which leaves at most 80
            // samples taken after the start-up.
            if (i < 20) continue;
            nose.Add(r.Faces[0].Landmarks[FaceLandmarkIndex.NoseTip]);
            poses.Add(r.Faces[0].HeadPose);
        }
        var mean = nose.Aggregate(Vector3.Zero, (a, b) => a + b) / nose.Count;
        // The head pose's spread on a still face: what a hat or beard placed by it would shake by.
        double Rms(Func<FacePose, double> of)
        {
            double average = poses.Average(of);
            // The root mean square distance from the average, so a steady offset does not count as
            // shaking: 1 and 3 average 2 and give 1.
            return Math.Sqrt(poses.Average(p => (of(p) - average) * (of(p) - average)));
        }
        string pose = $"yaw {Rms(p => p.YawDegrees):F3}°, pitch {Rms(p => p.PitchDegrees):F3}°, " +
                      $"roll {Rms(p => p.RollDegrees):F3}°, distance {Rms(p => p.Position.Z * 1000):F2} mm";
        // Jitter is the distance in the image plane; the depth of the nose tip is left out.
        return (kept, detections, Math.Sqrt(nose.Average(p => (p.X - mean.X) * (p.X - mean.X) + (p.Y - mean.Y) * (p.Y - mean.Y))), pose);
    }
    var smooth = Run(new FaceTrackerOptions { MaximumFaceCount = 1 });
    // Such a high cutoff lets practically all movement through the One-Euro filter, which makes
    // this the unsmoothed peer.
    var raw = Run(new FaceTrackerOptions { MaximumFaceCount = 1, LandmarkMinCutoff = 1e6 });
    Console.WriteLine($"noisy still photo: same id in {smooth.Kept}/100 frames, detector ran {smooth.Detections} time(s); " +
                      $"nose-tip jitter {smooth.Jitter:F3} px rms smoothed, {raw.Jitter:F3} px unsmoothed ({raw.Jitter / smooth.Jitter:F1}x less)");
    Console.WriteLine($"  head pose rms on the still face: {smooth.Pose} smoothed; {raw.Pose} unsmoothed");
}
Console.WriteLine($"load average after: {CameraRun.LoadAverage()}");
return 0;

// Sixty is even, so the result is the upper of the two middle times, not their average.
static double Median(Action work) => MedianTime.Of(work, runs: 60, warmUp: 10);

static byte[] Bytes(Mat rgba) => BenchFrames.Bytes(rgba);

using System.Diagnostics;
using FrostMasks.App.face;
using FrostMasks.Engine;
using SkiaSharp;

// The face capture's crop and resample of a 1080 × 1920 screenshot to 1080 × 1080 and to 540 × 540,
// against SkiaSharp resizing the same picture to the same size, in the same run: the two take turns in
// short blocks over several rounds, so the machine's load falls on both alike.
//
//   --rounds=N   rounds (7)      --reps=N   calls per block (10)      --smoke   one call each, to show it runs

int rounds = 7, reps = 10;
foreach (var a in args)
{
    if (a.StartsWith("--rounds=")) rounds = int.Parse(a[9..]);
    if (a.StartsWith("--reps=")) reps = int.Parse(a[7..]);
    if (a == "--smoke") (rounds, reps) = (1, 1);
}
Console.WriteLine($"before: {LoadAverage()}");

// A screenshot-like picture: smooth regions and edges, not noise, though the result does not depend on it.
const int W = 1080, H = 1920;
var shot = new Texture2D(W, H);
for (int y = 0; y < H; y++)
    for (int x = 0; x < W; x++)
        shot.SetPixel32(x, y, new Color32((byte)(x * 255 / W), (byte)(y * 255 / H), (byte)((x / 40 + y / 40) % 2 * 200), 255));
using var skiaSource = new SKBitmap(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Unpremul));
System.Runtime.InteropServices.Marshal.Copy(shot.pixels, 0, skiaSource.GetPixels(), shot.pixels.Length);
var linear = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);

Console.WriteLine($"{"size",-12} {"ResampleAndCrop",16} {"SkiaSharp resize",18} {"ratio (median of rounds)",26}");
foreach (var side in new[] { 1080, 540 })
{
    var ours = new List<double>();
    var skia = new List<double>();
    var ratios = new List<double>();
    // Warm both up: code compiled, pools filled.
    for (int i = 0; i < 3; i++) { ImagesController.ResampleAndCrop(shot, side, side); skiaSource.Resize(new SKImageInfo(side, side), linear)!.Dispose(); }
    for (int r = 0; r < rounds; r++)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < reps; i++) ImagesController.ResampleAndCrop(shot, side, side);
        double a = sw.Elapsed.TotalMilliseconds / reps;
        sw.Restart();
        for (int i = 0; i < reps; i++) skiaSource.Resize(new SKImageInfo(side, side, SKColorType.Rgba8888, SKAlphaType.Unpremul), linear)!.Dispose();
        double b = sw.Elapsed.TotalMilliseconds / reps;
        ours.Add(a); skia.Add(b); ratios.Add(a / b);
    }
    double Median(List<double> v) => v.OrderBy(x => x).ElementAt(v.Count / 2);
    Console.WriteLine($"{$"{side}x{side}",-12} {Median(ours),13:F2} ms {Median(skia),15:F2} ms {Median(ratios),20:F2} (min {ratios.Min():F2}, max {ratios.Max():F2})");
    Console.WriteLine($"  goal ResampleAndCrop <= 1.0x SkiaSharp: {(Median(ratios) <= 1.0 ? "met" : "NOT met")}");
}
Console.WriteLine($"after: {LoadAverage()}");
return 0;

static string LoadAverage()
{
    try { var f = File.ReadAllText("/proc/loadavg").Split(' '); return $"load average {f[0]}, {f[1]}, {f[2]} ({Environment.ProcessorCount} cores)"; }
    catch (IOException) { return "load average unknown"; }
}

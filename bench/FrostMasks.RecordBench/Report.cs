using FrostMasks.Tests.Fixtures.Media;
using static FrostMasks.RecordBench.FrameStamp;

namespace FrostMasks.RecordBench;

/// <summary>Reads both files back and prints what each recording dropped, repeated, drifted and cost.</summary>
internal static class Report
{
    private const int SoundRate = 44100;

    public static void Print(PhaseResult idle, PhaseResult ours, PhaseResult grab, double[] beepsHeard, string folder)
    {
        Console.WriteLine($"Recording bench: {F(ours.Seconds)} s each, 540x960 at 30 fps, beeps every 5 s; files and log in {folder}");
        double idleFrames = Math.Max(1, idle.AppFrames);
        double drawPerFrame = idle.AppCpuSeconds / idleFrames, xPerSecond = idle.XServerCpuSeconds / Math.Max(1e-9, idle.Seconds);
        Console.WriteLine($"== {idle.Name}");
        Console.WriteLine($"   app {F(idle.AppCpuSeconds / Math.Max(1e-9, idle.Seconds), "0.00")} cores, {idle.AppFrames} frames (mean {F(idle.AppFrameSeconds / idleFrames * 1000, "0.0")} ms, " +
                          $"{F(drawPerFrame * 1000, "0.0")} ms CPU each), X server {F(xPerSecond, "0.00")} cores, {idle.FullCollections} full collections");
        Console.WriteLine($"   busiest app threads: {idle.Threads}");
        Console.WriteLine();
        var rows = new[] { Analyse(ours, beepsHeard, drawPerFrame, xPerSecond), Analyse(grab, beepsHeard, drawPerFrame, xPerSecond) };
        foreach (var r in rows) Console.WriteLine(r.Text);
        if (rows[0].TotalCpuPerSecond > 0 && rows[1].TotalCpuPerSecond > 0)
        {
            Console.WriteLine($"ratio ReplayCam / x11grab: total CPU {F(rows[0].TotalCpuPerSecond / rows[1].TotalCpuPerSecond, "0.00")}, " +
                              $"recording's own CPU {F(rows[0].OverheadPerSecond / Math.Max(1e-9, rows[1].OverheadPerSecond), "0.00")}, " +
                              $"ffmpeg CPU {F(ours.FfmpegCpuSeconds / Math.Max(1e-9, grab.FfmpegCpuSeconds), "0.00")}");
        }
    }

    private sealed record Row(string Text, double TotalCpuPerSecond, double OverheadPerSecond);

    private static Row Analyse(PhaseResult p, double[] beepsHeard, double drawPerFrame, double xIdlePerSecond)
    {
        var w = new StringWriter();
        w.WriteLine($"== {p.Name}");
        if (p.Error != null || p.File == null || !File.Exists(p.File))
        {
            w.WriteLine($"   failed: {p.Error ?? "no file"}");
            return new Row(w.ToString(), 0, 0);
        }
        var probe = MediaProbe.Of(p.File);
        var stamps = ReadAll(p.File);
        // Frames of the file whose stamp is a picture of this phase (a grab may start on an older window frame).
        int first = stamps.Length > 0 ? stamps[0] : 0, last = stamps.Length > 0 ? stamps[^1] : 0;
        var present = new HashSet<int>(stamps);
        int dropped = 0;
        for (int n = first; n <= last; n++) if (!present.Contains(n)) dropped++;
        int repeats = 0, backwards = 0;
        for (int k = 1; k < stamps.Length; k++)
        {
            if (stamps[k] == stamps[k - 1]) repeats++;
            else if (stamps[k] < stamps[k - 1]) backwards++;
        }
        int tail = 0;
        for (int k = stamps.Length - 1; k > 0 && stamps[k] == stamps[k - 1]; k--) tail++;

        w.WriteLine($"   file {probe.Width}x{probe.Height}, {F(probe.FrameRate, "0.##")} fps, {probe.VideoFrames} frames, video {F(probe.VideoDuration, "0.000")} s, audio {F(probe.AudioDuration, "0.000")} s");
        w.WriteLine($"   pictures {first}..{last}: dropped {dropped}, repeated {repeats} (of which {tail} pad the end), out of order {backwards}");

        // A/V: a beep heard at moment h should sit at the file time of the first picture drawn at or after h.
        var sound = probe.HasAudio ? MediaProbe.DecodeMono(p.File, SoundRate) : Array.Empty<short>();
        var onsets = Onsets(sound);
        var offsets = new List<double>();
        foreach (var h in beepsHeard)
        {
            if (h < p.StampTimes.ElementAtOrDefault(first) + 0.2 || h > p.StampTimes.ElementAtOrDefault(last) - 0.3) continue;
            int k = Array.FindIndex(stamps, n => n < p.StampTimes.Count && p.StampTimes[n] >= h);
            if (k < 0) continue;
            double picture = k / 30.0;
            var near = onsets.Where(o => Math.Abs(o - picture) < 0.5).ToArray();
            if (near.Length == 0) continue;
            offsets.Add(near.OrderBy(o => Math.Abs(o - picture)).First() - picture);
        }
        if (offsets.Count >= 2)
            w.WriteLine($"   A/V (sound - picture) over {offsets.Count} beeps: first {F(offsets[0] * 1000, "0")} ms, last {F(offsets[^1] * 1000, "0")} ms, " +
                        $"drift {F((offsets[^1] - offsets[0]) * 1000, "0")} ms, spread {F((offsets.Max() - offsets.Min()) * 1000, "0")} ms");
        else w.WriteLine($"   A/V: only {offsets.Count} beeps matched ({onsets.Count} in the sound)");

        double secs = Math.Max(1e-9, p.Seconds);
        double total = p.AppCpuSeconds + p.FfmpegCpuSeconds + p.XServerCpuSeconds;
        w.WriteLine($"   CPU per recorded second: app {F(p.AppCpuSeconds / secs, "0.00")}, ffmpeg {F(p.FfmpegCpuSeconds / secs, "0.00")}, " +
                    $"X server {F(p.XServerCpuSeconds / secs, "0.00")}, total {F(total / secs, "0.00")} cores");
        // What recording adds: everything but drawing the frames the app drew, at the stage-alone cost per frame.
        double overhead = p.AppCpuSeconds - p.AppFrames * drawPerFrame + p.FfmpegCpuSeconds + p.XServerCpuSeconds - xIdlePerSecond * secs;
        w.WriteLine($"   recording's own CPU (total less drawing {p.AppFrames} frames at the stage-alone cost): {F(overhead / secs, "0.00")} cores");
        w.WriteLine($"   app frames {p.AppFrames}, mean frame {F(p.AppFrameSeconds / Math.Max(1, p.AppFrames) * 1000, "0.0")} ms, {p.FullCollections} full collections" +
                    (p.CapturedPictures > 0 ? $"; capture on the main thread {F(p.CaptureSeconds / p.CapturedPictures * 1000, "0.00")} ms per picture ({p.CapturedPictures} pictures)" : ""));
        w.WriteLine($"   busiest app threads: {p.Threads}");
        return new Row(w.ToString(), total / secs, overhead / secs);
    }

    /// <summary>Start times of the beeps: loud samples at least a second after the previous beep.</summary>
    private static List<double> Onsets(short[] mono)
    {
        var result = new List<double>();
        int i = 0;
        while (i < mono.Length)
        {
            if (Math.Abs((int)mono[i]) >= 3000)
            {
                result.Add((double)i / SoundRate);
                i += SoundRate;
            }
            else i++;
        }
        return result;
    }
}

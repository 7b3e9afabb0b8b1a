/*
 * Turns the measured rounds into a console report, reading the recorded video files back to check
 * them. Print walks the rounds: the idle phase gives a baseline cost, then Analyse examines the
 * app's recording and the x11grab one, returning text and CPU per second while filling one Figures
 * object shared by both. Rounds in which both recordings could be read are then summarised as min,
 * median and max and judged against the goals. Picture stamps index the phase's time lists, so
 * file positions, frame times and beep times can all be compared on the bench clock.
 */
using FrostMasks.Tests.Fixtures.Audio;
using FrostMasks.Tests.Fixtures.Media;
using static FrostMasks.RecordBench.FrameStamp;

namespace FrostMasks.RecordBench;

/// <summary>Reads every file back and prints what each recording dropped, repeated, drifted and cost, per round and over the rounds.</summary>
internal static class Report
{
    /// <summary>
    /// Fps must match the rate of the recordings, because a position in the stamp array divided by
    /// it is taken as the time in the file. Every sound track is decoded at SoundRate, so sample
    /// counts and window lengths below are in that rate.
    /// </summary>
    private const int SoundRate = 44100, Fps = 30;

    /// <summary>
    /// One round's numbers, filled by two Analyse calls and by Print. NaN means not measured and is
    /// left out of the summary rows, whereas the fields that start at 0 count as a real zero if
    /// nothing sets them.
    /// </summary>
    private sealed class Figures
    {
        public double TotalRatio, OwnRatio, FfmpegRatio, OursTotal, GrabTotal;
        public double Repeats, Missed, Unexplained, QueueFull, Dropped, Spread = double.NaN, Drift = double.NaN, GrabSpread = double.NaN, GrabRepeats, SoundGaps, GrabSoundGaps;
        public double FullCollections, AllocPerPicture, MusicCores, MusicShare, OldRuleRepeats, MicGapP99, MicGapMax, SoundLost;
    }

    /// <summary>
    /// The beep times are seconds on the bench clock, the same clock as the stamp and frame times
    /// in the rounds. The files must still exist in place when this runs, as they are probed and
    /// decoded here.
    /// </summary>
    public static void Print(IReadOnlyList<Round> rounds, double[] beepsHeard, string folder, double seconds, string? musicAloneFile, string? musicAloneError,
        bool grabHasAppSound)
    {
        Console.WriteLine($"Recording bench: {rounds.Count} rounds of {F(seconds)} s per phase, 30 fps, beeps every 5 s; files and log in {folder}");
        Console.WriteLine($"x11grab encodes with the app recorder's own x264 settings ({string.Join(' ', BenchDriver.GrabEncoderArguments)}), so the two differ only in how the picture is taken");
        Console.WriteLine(grabHasAppSound
            ? "x11grab records the microphone and the app's speaker (its music), summed, as the app's own recording carries both"
            : "x11grab records the microphone alone: the app has no speaker (silent-app), so the grab's file lacks the music the app's own recording carries");
        var all = new List<Figures>();
        for (int r = 0; r < rounds.Count; r++)
        {
            var round = rounds[r];
            Console.WriteLine();
            Console.WriteLine($"######## round {r + 1}: load average {round.LoadBefore} before, {round.LoadAfter} after");
            var idle = round.Idle;
            // At least 1, so a phase that drew nothing gives a cost per frame of its whole CPU
            // time instead of a division by zero.
            double idleFrames = Math.Max(1, idle.AppFrames);
            // The baseline for the round: app CPU per drawn frame and X server CPU per second with
            // nothing recording. Analyse subtracts both to isolate what recording adds, which is
            // why the idle phase is worked out before the other two.
            double drawPerFrame = idle.AppCpuSeconds / idleFrames, xPerSecond = idle.XServerCpuSeconds / Math.Max(1e-9, idle.Seconds);
            Console.WriteLine($"== {idle.Name}");
            Console.WriteLine($"   app {F(idle.AppCpuSeconds / Math.Max(1e-9, idle.Seconds), "0.00")} cores, {idle.AppFrames} frames (mean {F(idle.AppFrameSeconds / idleFrames * 1000, "0.0")} ms, " +
                              $"{F(drawPerFrame * 1000, "0.0")} ms CPU each), X server {F(xPerSecond, "0.00")} cores, {idle.FullCollections} full collections");
            Console.WriteLine($"   threads: {idle.Threads}");
            var f = new Figures();
            // Both calls get the same Figures; isOurs decides which fields each one writes, so
            // neither overwrites the other's.
            var ours = Analyse(round.Ours, beepsHeard, drawPerFrame, xPerSecond, f, isOurs: true, hasMusic: true);
            var grab = Analyse(round.Grab, beepsHeard, drawPerFrame, xPerSecond, f, isOurs: false, hasMusic: grabHasAppSound);
            Console.Write(ours.Text);
            Console.Write(grab.Text);
            // A failed recording comes back with a total of 0. Its text has been printed, but the
            // round stays out of the summary, so the count of rounds there can be lower than the
            // number run.
            if (ours.Total > 0 && grab.Total > 0)
            {
                f.TotalRatio = ours.Total / grab.Total;
                // The grab's own cost is a difference and may be zero or negative; the floor keeps
                // the division defined, though the ratio then becomes huge.
                f.OwnRatio = ours.Own / Math.Max(1e-9, grab.Own);
                // Divided by each phase's own length first, since the two recordings need not have
                // lasted equally long.
                f.FfmpegRatio = round.Ours.FfmpegCpuSeconds / round.Ours.Seconds / Math.Max(1e-9, round.Grab.FfmpegCpuSeconds / round.Grab.Seconds);
                f.OursTotal = ours.Total;
                f.GrabTotal = grab.Total;
                Console.WriteLine($"ratio ReplayCam / x11grab: total CPU {F(f.TotalRatio, "0.00")}, recording's own CPU {F(f.OwnRatio, "0.00")}, ffmpeg CPU {F(f.FfmpegRatio, "0.00")}");
                all.Add(f);
            }
        }

        Console.WriteLine();
        Console.WriteLine($"######## over {all.Count} rounds: min / median / max");
        // Drops unmeasured rounds, sorts the rest and takes the element at half the length as the
        // median: the third of five, and also the third of four, since the two middle values are
        // not averaged.
        void Row(string name, Func<Figures, double> pick, string format = "0.00")
        {
            var v = all.Select(pick).Where(x => !double.IsNaN(x)).OrderBy(x => x).ToArray();
            if (v.Length == 0) { Console.WriteLine($"   {name,-62} -"); return; }
            Console.WriteLine($"   {name,-62} {F(v[0], format)} / {F(v[v.Length / 2], format)} / {F(v[^1], format)}");
        }
        Row("total CPU, ReplayCam / x11grab            (goal: median <= 0.90)", x => x.TotalRatio);
        Row("total CPU of ReplayCam recording, cores", x => x.OursTotal);
        Row("total CPU of x11grab recording, cores", x => x.GrabTotal);
        Row("recording's own CPU, ReplayCam / x11grab", x => x.OwnRatio);
        Row("ffmpeg CPU, ReplayCam / x11grab", x => x.FfmpegRatio);
        Row("ReplayCam repeated frames", x => x.Repeats, "0");
        // Every repeat is either one where the stage drew the frame or one where it missed it, so
        // the second kind is what remains after subtracting the first.
        Row("  of them where the stage missed the frame", x => x.Repeats - x.Unexplained, "0");
        Row("  of them where the stage drew the frame   (goal: 0 in every round)", x => x.Unexplained, "0");
        Row("    of those: the queue to ffmpeg was full", x => x.QueueFull, "0");
        Row("    of those: any other cause (see the rounds)", x => x.Unexplained - x.QueueFull, "0");
        Row("slots the stage missed (no frame began within 3/4 frame; 0 when quiet)", x => x.Missed, "0");
        Row("stage frames not in the file (a second frame in one slot)", x => x.Dropped, "0");
        Row("ReplayCam A/V spread over the beeps, ms   (goal: <= 33 in every round)", x => x.Spread, "0");
        Row("ReplayCam A/V drift first to last beep (video's clock), ms", x => x.Drift, "0");
        Row("x11grab repeated frames", x => x.GrabRepeats, "0");
        Row("x11grab A/V spread (first picture after the beep), ms", x => x.GrabSpread, "0");
        Row("ReplayCam silent gaps of 6 ms or more inside the sound (holes in the music; goal: 0)", x => x.SoundGaps, "0");
        Row("x11grab silent gaps of 6 ms or more inside the sound", x => x.GrabSoundGaps, "0");
        Row("full collections while recording         (goal: 0 in every round)", x => x.FullCollections, "0");
        Row("managed bytes the capture allocated per picture after the first (goal: 0)", x => x.AllocPerPicture, "0.0");
        Row("music mix, cores", x => x.MusicCores, "0.0000");
        Row("music mix, share of the recording's total CPU, %", x => x.MusicShare * 100, "0.000");
        Row("sound frames lost for lateness", x => x.SoundLost, "0");
        Row("old rule (pictures paced by the sound count): repeats", x => x.OldRuleRepeats, "0");
        Row("microphone block gap p99, ms", x => x.MicGapP99, "0");
        Row("microphone block gap max, ms", x => x.MicGapMax, "0");

        // Without a usable round the ratio array would be empty and indexing its median would
        // throw, so the goals are left out altogether.
        if (all.Count > 0)
        {
            var ratios = all.Select(x => x.TotalRatio).OrderBy(x => x).ToArray();
            double median = ratios[ratios.Length / 2];
            Console.WriteLine($"   goal total CPU <= 0.90 x x11grab (median): {(median <= 0.90 ? "met" : "NOT met")} ({F(median, "0.00")})");
            // Meeting a goal takes every round that could be measured, not just the median. Rounds
            // failing the measured test are reported apart, and with none left to judge the goal
            // reads as not met.
            void Goal(string name, Func<Figures, bool> met, Func<Figures, bool>? measured = null)
            {
                var judged = all.Where(measured ?? (_ => true)).ToList();
                int k = judged.Count(met);
                var unmeasured = all.Count - judged.Count;
                Console.WriteLine($"   goal {name}: {(judged.Count > 0 && k == judged.Count ? "met" : "NOT met")}, in {k} of {judged.Count} rounds" +
                                  (unmeasured > 0 ? $" ({unmeasured} too short to tell)" : ""));
            }
            Goal("no repeat where the stage drew the frame", x => x.Unexplained == 0);
            // The limit is one frame, 1000 / 30 = 33.3 ms. Rounds whose spread is NaN had fewer
            // than two matched beeps and are not judged.
            Goal("A/V spread <= one frame", x => x.Spread <= 1000.0 / Fps, x => !double.IsNaN(x.Spread));
            Goal("no full collection while recording", x => x.FullCollections == 0);
        }

        Console.WriteLine();
        if (musicAloneFile != null && File.Exists(musicAloneFile))
        {
            var probe = MediaProbe.Of(musicAloneFile);
            var sound = probe.HasAudio ? MediaProbe.DecodeMono(musicAloneFile, SoundRate) : Array.Empty<short>();
            // The loudness is taken from seconds 1 to 4, away from the start and the end of the
            // track. A track of four seconds or less is measured whole, since the slice could
            // otherwise run past its end.
            var middle = sound.Length > SoundRate * 4 ? sound.AsSpan(SoundRate, SoundRate * 3) : sound.AsSpan();
            Console.WriteLine($"no sound server, music alone: {probe.Width}x{probe.Height} {probe.VideoCodec}, {F(probe.VideoDuration, "0.000")} s; " +
                              (probe.HasAudio ? $"sound {probe.AudioCodec} {probe.AudioSampleRate} Hz x{probe.AudioChannels}, {F(probe.AudioDuration, "0.000")} s, rms {F(SoundAnalysis.Rms(middle), "0")} (music present: {(SoundAnalysis.Rms(middle) > 500 ? "yes" : "NO")})" : "NO sound track"));
        }
        else Console.WriteLine($"no sound server, music alone: failed: {musicAloneError ?? "no file"}");
    }

    /// <summary>
    /// Both numbers are CPU seconds per recorded second, that is, cores. A Total of 0 tells Print
    /// that the recording failed.
    /// </summary>
    private sealed record Row(string Text, double Total, double Own);

    /// <summary>
    /// Builds the text for one recording and returns it instead of printing, so Print can work out
    /// both phases before writing either. Figures fields are filled along the way, several of them
    /// only for the app's own recording.
    /// </summary>
    private static Row Analyse(PhaseResult p, double[] beepsHeard, double drawPerFrame, double xIdlePerSecond, Figures f, bool isOurs, bool hasMusic)
    {
        var w = new StringWriter();
        w.WriteLine($"== {p.Name}" + (p.Layout.Length > 0 ? $", pictures read as {p.Layout}" : ""));
        if (p.Error != null || p.File == null || !File.Exists(p.File))
        {
            w.WriteLine($"   failed: {p.Error ?? "no file"}");
            return new Row(w.ToString(), 0, 0);
        }
        var probe = MediaProbe.Of(p.File);
        // Yields the stamp number seen in each picture of the file, in file order. An index into
        // this array is therefore a slot of the video, while its value is the number of the
        // picture shown there.
        var stamps = ReadAll(p.File);
        // Taken by position, not by size. An empty file leaves both at 0, and the length checks
        // further down keep that 0 from being used as a real stamp.
        int first = stamps.Length > 0 ? stamps[0] : 0, last = stamps.Length > 0 ? stamps[^1] : 0;
        var present = new HashSet<int>(stamps);
        int dropped = 0;
        // Only numbers between the first and last stamp count as lost; pictures before the file
        // began or after it ended do not. Stamps 5, 5, 6, 8 give one dropped (7) and one repeated
        // (5).
        for (int n = first; n <= last; n++) if (!present.Contains(n)) dropped++;
        int repeats = 0, backwards = 0;
        for (int k = 1; k < stamps.Length; k++)
        {
            if (stamps[k] == stamps[k - 1]) repeats++;
            else if (stamps[k] < stamps[k - 1]) backwards++;
        }
        w.WriteLine($"   file {probe.Width}x{probe.Height} {probe.VideoCodec}, {F(probe.FrameRate, "0.##")} fps, {probe.VideoFrames} frames, video {F(probe.VideoDuration, "0.000")} s, " +
                    (probe.HasAudio ? $"sound {probe.AudioCodec} {probe.AudioSampleRate} Hz x{probe.AudioChannels} {F(probe.AudioDuration, "0.000")} s" : "no sound"));
        w.WriteLine($"   pictures {first}..{last}: not in the file {dropped}, repeated {repeats}, out of order {backwards}");

        // The stamp number is the index into StampTimes, so the first stamp must lie within that
        // list before it can give the video's starting moment.
        if (isOurs && stamps.Length > 0 && first < p.StampTimes.Count)
        {
            // The video's slots are a 1/30 s grid from the first picture's frame. A slot the stage missed is one
            // that no stage frame would fill under the recorder's own rule (a frame began within three quarters of
            // a frame of it), had every frame's picture reached the recorder; only those may repeat.
            double t0 = p.StampTimes[first];
            // Built from every frame of the recording, not just those whose picture was asked for,
            // so a slot missing here is down to the stage and not to the capture.
            var stageSlots = StageSlots(p.RecordingFrames, t0);
            int missed = 0, unexplained = 0;
            var causes = new Dictionary<string, int>();
            var traced = new List<string>();
            var missedAt = new List<string>();
            for (int k = 0; k < stamps.Length; k++)
            {
                bool drawn = stageSlots.ContainsKey(k);
                // The count goes up for each missed slot, but only the first six times are kept
                // for the printed line.
                if (!drawn && ++missed <= 6) missedAt.Add($"{F(k / (double)Fps, "0.00")} s");
                // A repeat is charged to the recorder only if the stage had a frame for this slot.
                // Slot 0 has no picture before it and cannot repeat.
                if (k > 0 && stamps[k] == stamps[k - 1] && drawn)
                {
                    unexplained++;
                    var (cause, detail) = RepeatCause(p, t0, k, stageSlots[k]);
                    causes[cause] = causes.GetValueOrDefault(cause) + 1;
                    // Twelve examples at most are printed; the tally by cause above covers every
                    // such repeat.
                    if (traced.Count < 12) traced.Add($"slot {k}: {detail}");
                }
            }
            f.Repeats = repeats; f.Missed = missed; f.Unexplained = unexplained; f.Dropped = dropped; f.SoundLost = p.SoundFramesLost;
            // Looked up by the same constant RepeatCause returns; a cause that never occurred
            // gives 0.
            f.QueueFull = causes.GetValueOrDefault(QueueFullCause);
            w.WriteLine($"   slots the stage missed {missed}{(missed > 0 ? $" (at {string.Join(", ", missedAt)}{(missed > missedAt.Count ? ", ..." : "")} into the file)" : "")}; repeats where the stage missed the frame {repeats - unexplained}, where it drew the frame {unexplained}" +
                        $" (the recorder's own count: {p.RecorderRepeated} repeated, {p.RecorderDropped} dropped; {p.SoundFramesLost} sound frames lost for lateness)");
            if (unexplained > 0)
            {
                w.WriteLine($"   repeats where the stage drew the frame, by cause: {string.Join(", ", causes.OrderByDescending(c => c.Value).Select(c => $"{c.Key} {c.Value}"))}");
                foreach (var line in traced) w.WriteLine($"     {line}");
            }
            var full = p.Offered.Where(o => o.outcome == FrostMasks.Platform.Recording.PictureTrace.Outcome.QueueFull).Count();
            var waiting = p.Offered.Select(o => o.waiting).OrderBy(x => x).ToArray();
            if (waiting.Length > 0)
                w.WriteLine($"   pictures waiting for ffmpeg when one was offered: median {waiting[waiting.Length / 2]}, p99 {waiting[(int)(waiting.Length * 0.99)]}, max {waiting[^1]}; refused for a full queue {full}");
            // A stamp of -1 marks a request for which no picture came back.
            var lost = p.AskedStamp.Count(x => x < 0);
            w.WriteLine($"   pictures asked of the renderer {p.Asked.Count}, never handed over {lost}");
            OldRule(p, t0, w, f);
        }

        var sound = probe.HasAudio ? MediaProbe.DecodeMono(p.File, SoundRate) : Array.Empty<short>();
        // Only a track with the music in it has no silence of its own: the microphone alone is beeps over silence.
        var (gaps, gapSeconds) = hasMusic ? SilentGaps(sound) : (0, 0.0);
        // Without music the grab's silences say nothing, so its figure becomes NaN and drops out
        // of the summary row instead of showing as a perfect 0.
        if (isOurs) f.SoundGaps = gaps; else f.GrabSoundGaps = hasMusic ? gaps : double.NaN;
        if (hasMusic)
            w.WriteLine($"   sound: {gaps} silent gaps of 6 ms or more between its first and last sound, {F(gapSeconds * 1000, "0")} ms in all (the music plays throughout: each is a hole)");
        var onsets = ToneOnsets(sound, 1000);
        var offsets = BeepOffsets(p, stamps, first, last, beepsHeard, onsets);
        // Spread and drift compare beeps with each other, so one match is not enough. Offsets of
        // 10, 40 and 20 ms give a spread of 30 (largest less smallest) and a drift of 10 (last
        // less first).
        if (offsets.Count >= 2)
        {
            double spread = (offsets.Max() - offsets.Min()) * 1000, drift = (offsets[^1] - offsets[0]) * 1000;
            if (!isOurs) f.GrabSpread = spread;
            w.WriteLine($"   A/V (sound - first picture drawn after the beep was heard) over {offsets.Count} beeps: first {F(offsets[0] * 1000, "0")} ms, last {F(offsets[^1] * 1000, "0")} ms, " +
                        $"drift {F(drift, "0")} ms, spread {F(spread, "0")} ms (pictures come every 33 ms, so this carries up to a frame of rounding)");
        }
        else w.WriteLine($"   A/V: only {offsets.Count} beeps matched");
        if (isOurs && stamps.Length > 0 && first < p.StampTimes.Count)
        {
            // The file's time t shows the moment t0 + t, t0 the first picture's frame: a beep heard at h belongs at h - t0.
            double t0 = p.StampTimes[first];
            // A second measure that works from the beep's exact moment rather than from the next
            // picture, and so is free of up to a frame of rounding. This is the one the goal is
            // judged on.
            var exact = new List<double>();
            foreach (var h in beepsHeard)
            {
                double at = h - t0;
                // Beeps close to either end of the file are skipped, as their sound may be cut off
                // or start outside it.
                if (at < 0.2 || at > stamps.Length / (double)Fps - 0.3) continue;
                // The beeps are 5 s apart, so a half-second window can only hold the onset of this
                // beep; one with no onset nearby is left out instead of counted as an error.
                var near = onsets.Where(o => Math.Abs(o - at) < 0.5).ToArray();
                if (near.Length > 0) exact.Add(near.OrderBy(o => Math.Abs(o - at)).First() - at);
            }
            if (exact.Count >= 2)
            {
                f.Spread = (exact.Max() - exact.Min()) * 1000;
                f.Drift = (exact[^1] - exact[0]) * 1000;
                w.WriteLine($"   A/V (sound - the moment the beep was heard, on the video's clock) over {exact.Count} beeps: first {F(exact[0] * 1000, "0")} ms, last {F(exact[^1] * 1000, "0")} ms, " +
                            $"drift {F(f.Drift, "0")} ms, spread {F(f.Spread, "0")} ms");
            }
        }
        if (!isOurs) f.GrabRepeats = repeats;

        double secs = Math.Max(1e-9, p.Seconds);
        // The X server is included because its work differs between the two ways of recording;
        // leaving it out would hide part of the cost.
        double total = p.AppCpuSeconds + p.FfmpegCpuSeconds + p.XServerCpuSeconds;
        w.WriteLine($"   CPU per recorded second: app {F(p.AppCpuSeconds / secs, "0.00")}, ffmpeg {F(p.FfmpegCpuSeconds / secs, "0.00")}, " +
                    $"X server {F(p.XServerCpuSeconds / secs, "0.00")}, total {F(total / secs, "0.00")} cores");
        // What recording adds: everything but drawing the frames the app drew, at the stage-alone cost per frame.
        double overhead = p.AppCpuSeconds - p.AppFrames * drawPerFrame + p.FfmpegCpuSeconds + p.XServerCpuSeconds - xIdlePerSecond * secs;
        // The result is an estimate: 60 s of app CPU over 1800 frames at 0.02 s each leaves 24 s
        // for recording, before ffmpeg and the X server's extra are added. It can dip below zero
        // if drawing was cheaper than in the idle phase.
        w.WriteLine($"   recording's own CPU (total less drawing {p.AppFrames} frames at the stage-alone cost): {F(overhead / secs, "0.00")} cores");
        w.WriteLine($"   app frames {p.AppFrames}, mean frame {F(p.AppFrameSeconds / Math.Max(1, p.AppFrames) * 1000, "0.0")} ms, {p.FullCollections} full collections, " +
                    $"{F(p.AllocatedBytes / 1e6, "0.0")} MB allocated" +
                    (p.CapturedPictures > 0 ? $" ({F((double)p.AllocatedBytes / p.CapturedPictures, "0")} bytes per picture); capture on the main thread {F(p.CaptureSeconds / p.CapturedPictures * 1000, "0.00")} ms per picture ({p.CapturedPictures} pictures)" : ""));
        if (isOurs)
        {
            f.FullCollections = p.RecordingFullCollections;
            // The first picture's allocations are taken out so that one-time set-up does not
            // count: 5000 bytes in all, 4400 of them for the first of 301 pictures, gives 600 /
            // 300 = 2 per picture. With a single picture there is nothing to average, hence NaN.
            f.AllocPerPicture = p.CapturedPictures > 1 ? (double)(p.CaptureAllocatedBytes - p.FirstPictureAllocatedBytes) / (p.CapturedPictures - 1) : double.NaN;
            w.WriteLine($"   while recording: {p.RecordingFullCollections} full collections (why: {p.FullCollectionReasons}); the capture allocated {p.CaptureAllocatedBytes} bytes, " +
                        $"{p.FirstPictureAllocatedBytes} of them for the first picture ({F(f.AllocPerPicture, "0.0")} per picture after it; the whole app {F((double)p.AllocatedBytes / Math.Max(1, p.CapturedPictures), "0")} per picture, the stage's own drawing included)");
            w.WriteLine($"   allocated most while recording (sampled): {p.TopAllocations}");
            f.MusicCores = p.MusicMixSeconds / secs;
            f.MusicShare = total > 0 ? p.MusicMixSeconds / total : double.NaN;
            w.WriteLine($"   music mix into the track: {F(p.MusicMixSeconds * 1000, "0.0")} ms in all, {F(f.MusicCores, "0.0000")} cores, {F(f.MusicShare * 100, "0.000")} % of the recording's CPU");
        }
        w.WriteLine($"   threads: {p.Threads}");
        return new Row(w.ToString(), total / secs, overhead / secs);
    }

    /// <summary>
    /// Serves both as the printed cause and as the key by which Analyse counts these repeats, so
    /// the two must stay the same string.
    /// </summary>
    private const string QueueFullCause = "the queue to ffmpeg was full";

    /// <summary>The slot each stage frame would fill, by slot.</summary>
    private static Dictionary<long, double> StageSlots(List<double> frameTimes, double t0)
    {
        // A fresh pacer for each call, because it carries state from one frame to the next. Using
        // the recorder's own class keeps this grid under the same rule as the recording.
        var pacer = new FrostMasks.Platform.Recording.FramePacer(Fps);
        var slots = new Dictionary<long, double>();
        // The pacer works in whole Stopwatch ticks, while the bench keeps its times in seconds.
        long Ticks(double t) => (long)Math.Round(t * System.Diagnostics.Stopwatch.Frequency);
        foreach (var t in frameTimes)
        {
            if (t < t0 - 1e-7) continue; // before the first picture: the grid starts there
            // A negative slot means the pacer gave this frame no place, as with a second frame
            // falling in a slot already filled. Frames must be passed in time order.
            var slot = pacer.Place(Ticks(t));
            if (slot >= 0) slots[slot] = t;
        }
        return slots;
    }

    /// <summary>
    /// Why file slot <paramref name="k"/> repeats the picture before although a stage frame began in it:
    /// follows that frame's picture from the request to the renderer to the recorder's placement.
    /// </summary>
    private static (string cause, string detail) RepeatCause(PhaseResult p, double t0, int k, double frameTime)
    {
        // Writes a moment as slots since the first picture, so 0.1 s after t0 reads 3.00 and can
        // be held directly against slot k.
        string Frames(double t) => F((t - t0) * Fps, "0.00");
        var inSlot = new List<double> { frameTime };
        // The tests from here on follow the picture's path and return at the first step that
        // explains the loss. A refusal by the full queue comes first, because the trace names the
        // slot itself and needs no matching by time.
        var refused = p.Offered.Where(o => o.slot == k && o.outcome == FrostMasks.Platform.Recording.PictureTrace.Outcome.QueueFull).ToList();
        var frames = string.Join(" ", inSlot.Select(Frames)) + " (stage frames near: " +
                     string.Join(" ", p.RecordingFrames.Where(t => Math.Abs((t - t0) * Fps - k) < 2.5).Select(Frames)) + ")";
        if (refused.Count > 0) return (QueueFullCause, $"frame began at {frames}, refused with {refused[0].waiting} waiting");
        // Asked and AskedStamp run in parallel, one entry per request, so the index joins them.
        // Times are compared with a tolerance of 1e-7 s, far below a frame's length, instead of by
        // exact equality.
        var asked = p.Asked.Select((a, i) => (a.at, a.frame, stamp: p.AskedStamp[i])).Where(a => inSlot.Any(t => Math.Abs(t - a.at) < 1e-7)).ToList();
        if (asked.Count == 0) return ("not asked for (the capture's pacer skipped the frame)", $"frames began at {frames}, none asked for");
        var handed = asked.Where(a => a.stamp >= 0).ToList();
        if (handed.Count == 0) return ("asked for, never read back", $"frame {asked[0].frame} began at {frames}, asked, never handed over");
        // The stamp is used as an index into the trace, which holds only while pictures are
        // offered in stamp order with one entry each. A stamp beyond the end of the trace becomes
        // null and is reported as not traced.
        var offered = handed.Select(a => a.stamp < p.Offered.Count ? p.Offered[a.stamp] : default((double, long, FrostMasks.Platform.Recording.PictureTrace.Outcome, int)?)).ToList();
        if (offered.Any(o => o is null)) return ("handed over, not traced", $"frames began at {frames}");
        // The items are, in order, the frame start, the slot, the outcome and the number of
        // pictures waiting.
        var o = offered[0]!.Value;
        if (o.Item3 == FrostMasks.Platform.Recording.PictureTrace.Outcome.SlotTaken) return ("its slot was taken", $"frame began at {frames}, its slot {o.Item2} was taken");
        return ("placed in another slot", $"frame began at {frames}, placed in slot {o.Item2} ({o.Item3}, {o.Item4} waiting)");
    }

    /// <summary>
    /// What the old rule made of this run: pictures paced by the count of microphone samples. The count moves
    /// only when a block arrives, so a late block holds the video still and the next burst repeats pictures.
    /// </summary>
    private static void OldRule(PhaseResult p, double t0, StringWriter w, Figures f)
    {
        if (p.MicBlocks.Count < 2) { w.WriteLine("   microphone: no blocks seen"); return; }
        // Pairs each block with the next to get the arrival gaps in milliseconds, sorted so that
        // the percentiles can be read by index. Two blocks are the least that give a gap.
        var gaps = p.MicBlocks.Zip(p.MicBlocks.Skip(1), (a, b) => (b.at - a.at) * 1000).OrderBy(g => g).ToArray();
        double p50 = gaps[gaps.Length / 2], p99 = gaps[(int)(gaps.Length * 0.99)], max = gaps[^1];
        long sound = 0; int b = 0;
        long written = 0, repeats = 0, stills = 0;
        foreach (var t in p.FrameTimes.Where(t => t >= t0))
        {
            // Takes in every block that had arrived by this frame. Those from before the first
            // picture are stepped over without adding to the sound count.
            while (b < p.MicBlocks.Count && p.MicBlocks[b].at <= t) { if (p.MicBlocks[b].at >= t0) sound += p.MicBlocks[b].frames; b++; }
            // The picture count the sound calls for, plus one as the first is due at once: 1470
            // sample frames are 1/30 s, so 2 are due. The 1e-9 keeps an exact multiple from being
            // rounded down to the slot before.
            long due = (long)Math.Floor((double)sound / SoundRate * Fps + 1e-9) + 1;
            long copies = Math.Max(0, due - written);
            if (copies == 0) stills++;
            // One copy is the new picture and the rest are repeats. If 4410 sample frames arrive
            // in one burst after the first picture, 4 are due and 1 is written, so 3 copies go
            // out, 2 of them repeats.
            if (copies > 1 && written > 0) repeats += copies - 1;
            written += copies;
        }
        f.OldRuleRepeats = repeats; f.MicGapP99 = p99; f.MicGapMax = max;
        w.WriteLine($"   microphone blocks: {p.MicBlocks.Count}, gap median {F(p50, "0.0")} ms, p99 {F(p99, "0.0")} ms, max {F(max, "0.0")} ms; " +
                    $"the old rule (pictures paced by the sound count) would have repeated {repeats} and skipped {stills} stage frames here");
    }

    private static List<double> BeepOffsets(PhaseResult p, int[] stamps, int first, int last, double[] beepsHeard, List<double> onsets)
    {
        // A beep heard at moment h should sit at the file time of the first picture drawn at or after h.
        var offsets = new List<double>();
        foreach (var h in beepsHeard)
        {
            // Leaves out beeps near or beyond the ends of the recording. With no stamps, first and
            // last are equal and no beep can pass both tests, so the list stays empty.
            if (h < p.StampTimes.ElementAtOrDefault(first) + 0.2 || h > p.StampTimes.ElementAtOrDefault(last) - 0.3) continue;
            int k = Array.FindIndex(stamps, n => n < p.StampTimes.Count && p.StampTimes[n] >= h);
            if (k < 0) continue;
            // The picture's index in the file sets when it is shown, whatever moment it was drawn:
            // index 45 plays at 1.5 s.
            double picture = k / (double)Fps;
            var near = onsets.Where(o => Math.Abs(o - picture) < 0.5).ToArray();
            if (near.Length == 0) continue;
            // Positive when the sound comes after the picture, negative when it comes before.
            // Offsets are added in the order of the beeps, which the drift from first to last
            // relies on.
            offsets.Add(near.OrderBy(o => Math.Abs(o - picture)).First() - picture);
        }
        return offsets;
    }

    /// <summary>Runs of near silence (|sample| at most 2) of 6 ms or more between the first and the last sound.</summary>
    private static (int count, double seconds) SilentGaps(short[] mono)
    {
        // 44100 * 6 / 1000 gives 264 samples as the shortest run that counts.
        const int quiet = 2, least = SoundRate * 6 / 1000;
        // Widened to int first, because Math.Abs throws on the lowest short value. In a wholly
        // silent or empty track both indexes are -1, the loop never runs and no gap is reported.
        int from = Array.FindIndex(mono, v => Math.Abs((int)v) > quiet), to = Array.FindLastIndex(mono, v => Math.Abs((int)v) > quiet);
        int count = 0, total = 0, run = 0;
        for (int i = Math.Max(0, from); i <= to; i++)
        {
            if (Math.Abs((int)mono[i]) <= quiet) { run++; continue; }
            // A run is judged only when sound returns. The last index is itself a loud sample, so
            // no run is left open at the end of the loop.
            if (run >= least) { count++; total += run; }
            run = 0;
        }
        return (count, (double)total / SoundRate);
    }

    /// <summary>
    /// Start times of the beeps: where the 1 kHz tone's strength (Goertzel, 5 ms windows) first passes half the
    /// beep's, at least a second after the previous beep; the music under it has little at exactly 1 kHz.
    /// </summary>
    private static List<double> ToneOnsets(short[] mono, double hz)
    {
        // Whole-number division gives 220 samples, just under 5 ms. Windows advance by half that,
        // so onsets are resolved to 110 samples, about 2.5 ms, and a track shorter than one window
        // yields none.
        const int window = SoundRate / 200;
        var strength = new List<double>();
        // Fixes the filter on the one frequency; s1 and s2 below carry its last two outputs and
        // must start from 0 in each window.
        double coeff = 2 * Math.Cos(2 * Math.PI * hz / SoundRate);
        for (int start = 0; start + window <= mono.Length; start += window / 2)
        {
            double s1 = 0, s2 = 0;
            for (int i = 0; i < window; i++)
            {
                double s0 = mono[start + i] + coeff * s1 - s2;
                s2 = s1; s1 = s0;
            }
            // Dividing by the window length makes the strength about half the tone's amplitude,
            // whatever the window. Rounding can push the power slightly below zero, which the
            // floor catches before the square root.
            strength.Add(Math.Sqrt(Math.Max(0, s1 * s1 + s2 * s2 - coeff * s1 * s2)) / window);
        }
        // A full-scale beep of 26000 gives about 13000; the threshold sits at a quarter of it.
        const double threshold = 3000;
        var result = new List<double>();
        for (int k = 0; k < strength.Count; k++)
        {
            if (strength[k] < threshold) continue;
            // The start of the window in seconds: window 400 begins at sample 44000, or 0.998 s.
            result.Add(k * (window / 2) / (double)SoundRate);
            // Skips 400 windows, and the loop's own step makes it 401, or 44110 samples: just over
            // a second. Without this, each further window of the same beep would be listed as a
            // new onset.
            k += 2 * SoundRate / window; // a second
        }
        return result;
    }
}

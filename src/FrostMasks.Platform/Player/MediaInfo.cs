/*
 * Runs ffprobe on a file and turns its JSON answer into a MediaInfo. Probe collects both output
 * streams of the process, picks the first video stream, notes whether there is an audio stream,
 * and gets the frame rate through Rate. A tool that cannot be run, a file it rejects or an answer
 * that cannot be used gives null, with the reason in error.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace FrostMasks.Platform.Player;

/// <summary>What ffprobe says about a video file: picture size, frame rate, length, whether it has sound.</summary>
public sealed record MediaInfo(int Width, int Height, double FrameRate, TimeSpan Duration, bool HasAudio)
{
    /// <summary>Null with <paramref name="error"/> when the file cannot be read as a video.</summary>
    public static MediaInfo? Probe(string ffprobe, string path, out string? error)
    {
        error = null;
        string json;
        try
        {
            var psi = new ProcessStartInfo(ffprobe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-v", "error", "-show_entries", "stream=codec_type,width,height,avg_frame_rate,r_frame_rate:format=duration",
                         "-of", "json", path })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Read in the background while standard output is read to its end. Reading one after
            // the other could leave both processes waiting if ffprobe filled the error pipe.
            var stderr = p.StandardError.ReadToEndAsync();
            json = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(10_000)) { p.Kill(); error = "ffprobe did not answer"; return null; }
            if (p.ExitCode != 0) { error = $"not a playable video: {stderr.Result.Trim()}"; return null; }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            error = $"could not run ffprobe: {e.Message}";
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            JsonElement? video = null;
            var hasAudio = false;
            if (root.TryGetProperty("streams", out var streams))
                foreach (var s in streams.EnumerateArray())
                {
                    var type = s.TryGetProperty("codec_type", out var t) ? t.GetString() : null;
                    // The first video stream supplies size and rate; later ones are passed over.
                    if (type == "video" && video is null) video = s;
                    if (type == "audio") hasAudio = true;
                }
            if (video is not { } v) { error = "the file has no picture"; return null; }
            var width = v.TryGetProperty("width", out var w) ? w.GetInt32() : 0;
            var height = v.TryGetProperty("height", out var h) ? h.GetInt32() : 0;
            // The average rate is preferred. When it is absent or unusable, such as "0/0",
            // r_frame_rate is tried, and then 30 is taken.
            var fps = Rate(v, "avg_frame_rate") ?? Rate(v, "r_frame_rate") ?? 30;
            // The duration is read as text and parsed with a decimal point whatever the user's
            // culture. A missing or non-numeric value gives 0 and does not fail the probe.
            var seconds = root.TryGetProperty("format", out var f) && f.TryGetProperty("duration", out var d) &&
                          double.TryParse(d.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var secs) ? secs : 0;
            if (width <= 0 || height <= 0) { error = "the picture has no size"; return null; }
            return new MediaInfo(width, height, fps, TimeSpan.FromSeconds(seconds), hasAudio);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            error = $"ffprobe gave an unreadable answer: {e.Message}";
            return null;
        }
    }

    /// <summary>
    /// Reads a rate written as a fraction: "30000/1001" gives about 29.97. Null sends the caller to
    /// its next choice, and comes back for a missing value, text that is not two numbers, a part
    /// that is zero or less, or a result above 240, such as "90000/1". The rate returned is
    /// therefore above zero, and the player can divide by it.
    /// </summary>
    private static double? Rate(JsonElement stream, string name)
    {
        if (!stream.TryGetProperty(name, out var p) || p.GetString() is not { } text) return null;
        var parts = text.Split('/');
        if (parts.Length != 2 || !double.TryParse(parts[0], CultureInfo.InvariantCulture, out var n) ||
            !double.TryParse(parts[1], CultureInfo.InvariantCulture, out var dd) || n <= 0 || dd <= 0) return null;
        var rate = n / dd;
        return rate is > 0 and <= 240 ? rate : null;
    }
}

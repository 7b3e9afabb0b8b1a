/*
 * Passes frames through a single waiting slot to a pool task that decodes them. Submit fills the
 * slot and starts Drain only if none is running; Drain empties it until nothing waits, then ends.
 * The slot and both flags are touched only under _lock, while decoding and the callback run
 * outside it, so Submit never waits for a decode.
 */
using SkiaSharp;

namespace FrostMasks.Platform.WebView;

/// <summary>
/// Decodes screencast JPEGs to RGBA off the protocol thread. Only the newest frame matters: one that
/// arrives while another is being decoded replaces any frame still waiting.
/// </summary>
internal sealed class ScreencastDecoder
{
    private readonly Action<byte[], int, int> _decoded;
    private readonly Action<string> _log;
    private readonly object _lock = new();
    private string? _waiting;
    private bool _running;
    private bool _stopped;

    public ScreencastDecoder(Action<byte[], int, int> decoded, Action<string> log)
    {
        _decoded = decoded;
        _log = log;
    }

    public void Submit(string base64Jpeg)
    {
        lock (_lock)
        {
            if (_stopped) return;
            // If frames 2 and 3 arrive while 1 is being decoded, 3 overwrites 2, and Drain goes
            // from 1 to 3.
            _waiting = base64Jpeg;
            if (_running) return;
            _running = true;
        }
        Task.Run(Drain);
    }

    /// <summary>
    /// Does not wait: a frame already being decoded can still reach the callback afterwards.
    /// </summary>
    public void Stop()
    {
        lock (_lock)
        {
            _stopped = true;
            _waiting = null;
        }
    }

    private void Drain()
    {
        while (true)
        {
            string? next;
            lock (_lock)
            {
                next = _waiting;
                _waiting = null;
                if (next == null || _stopped)
                {
                    // Cleared under the same lock that found the slot empty; otherwise a Submit in
                    // between would see a running task and its frame would be left waiting.
                    _running = false;
                    return;
                }
            }
            Decode(next);
        }
    }

    private void Decode(string base64Jpeg)
    {
        try
        {
            byte[] jpeg = Convert.FromBase64String(base64Jpeg);
            using var codec = SKCodec.Create(new SKMemoryStream(jpeg));
            if (codec == null)
            {
                _log("a page frame could not be read as JPEG");
                return;
            }
            var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            SKCodecResult result = codec.GetPixels(info, out byte[] rgba);
            // A frame cut short still counts, with the part that was decoded.
            if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
            {
                _log($"a page frame could not be decoded: {result}");
                return;
            }
            _decoded(rgba, info.Width, info.Height);
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            _log($"a page frame was damaged: {e.Message}");
        }
    }
}

using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace FrostMasks.Platform.WebView;

/// <summary>
/// The browser's debugging protocol over a pair of pipes: JSON messages, each ended by a NUL byte.
/// A pipe, unlike the debugging port, cannot be reached by other local users.
/// </summary>
internal sealed class DevToolsPipeConnection : IDisposable
{
    private readonly Stream _toBrowser;
    private readonly Stream _fromBrowser;
    private readonly TimeSpan _commandTimeout;
    private readonly object _writeLock = new();
    private readonly ConcurrentDictionary<int, TaskCompletionSource<JsonElement>> _pending = new();
    private readonly Thread _reader;
    private readonly Action<string>? _log;

    /// <summary>Larger than any picture the browser sends; past it a message is a page flooding the bridge.</summary>
    public const int MaxMessageBytes = 32 * 1024 * 1024;
    private int _nextId;
    private volatile string? _closedReason;

    /// <summary>Raised on the reader thread for every event; handlers must not block.</summary>
    public event Action<DevToolsEvent>? EventReceived;

    /// <summary>Raised once on the reader thread when the browser's end closes.</summary>
    public event Action<string>? Disconnected;

    public bool IsConnected => _closedReason == null;

    public DevToolsPipeConnection(Stream toBrowser, Stream fromBrowser, TimeSpan commandTimeout, Action<string>? log = null)
    {
        _log = log;
        _toBrowser = toBrowser;
        _fromBrowser = fromBrowser;
        _commandTimeout = commandTimeout;
        _reader = new Thread(ReadLoop) { IsBackground = true, Name = "DevTools pipe reader" };
    }

    public void Start() => _reader.Start();

    /// <summary>Sends one command and gives its result; throws <see cref="DevToolsCommandException"/> on an error answer, a time-out or a closed pipe.</summary>
    public async Task<JsonElement> SendAsync(string method, JsonObject? parameters = null, string? sessionId = null)
    {
        if (_closedReason is { } closed) throw new DevToolsCommandException($"{method}: {closed}");
        int id = Interlocked.Increment(ref _nextId);
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters ?? new JsonObject() };
        if (sessionId != null) message["sessionId"] = sessionId;
        byte[] bytes = Encoding.UTF8.GetBytes(message.ToJsonString());

        var answer = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        _pending[id] = answer;
        if (_closedReason is { } closedMeanwhile) answer.TrySetException(new DevToolsCommandException($"{method}: {closedMeanwhile}"));
        try
        {
            lock (_writeLock)
            {
                _toBrowser.Write(bytes);
                _toBrowser.WriteByte(0);
                _toBrowser.Flush();
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            _pending.TryRemove(id, out _);
            throw new DevToolsCommandException($"{method}: the browser's pipe is closed ({e.Message})");
        }

        try
        {
            return await answer.Task.WaitAsync(_commandTimeout).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            throw new DevToolsCommandException($"{method}: no answer within {_commandTimeout.TotalSeconds:0} s");
        }
        finally
        {
            _pending.TryRemove(id, out _);
        }
    }

    private void ReadLoop()
    {
        var message = new MemoryStream();
        var buffer = new byte[64 * 1024];
        string reason = "the browser closed its pipe";
        // A page can hand the browser any amount of text for us: a message past the limit is skipped to its end.
        bool skipping = false;
        try
        {
            while (true)
            {
                int n = _fromBrowser.Read(buffer, 0, buffer.Length);
                if (n <= 0) break;
                int start = 0;
                for (int i = 0; i < n; i++)
                {
                    if (buffer[i] != 0) continue;
                    if (!skipping)
                    {
                        message.Write(buffer, start, i - start);
                        Dispatch(message.GetBuffer().AsSpan(0, (int)message.Length));
                    }
                    skipping = false;
                    message.SetLength(0);
                    start = i + 1;
                }
                if (skipping) continue;
                if (message.Length + (n - start) > MaxMessageBytes)
                {
                    skipping = true;
                    message.SetLength(0);
                    message.Capacity = 0;
                    _log?.Invoke($"DevTools: a message of more than {MaxMessageBytes / (1024 * 1024)} MB from the browser was skipped");
                    continue;
                }
                message.Write(buffer, start, n - start);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            reason = $"the browser's pipe failed: {e.Message}";
        }
        Close(reason);
    }

    private void Dispatch(ReadOnlySpan<byte> json)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            root = doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            return; // a message cut by a dying browser; the disconnect follows
        }

        if (root.TryGetProperty("id", out JsonElement idElement) && idElement.TryGetInt32(out int id))
        {
            if (!_pending.TryGetValue(id, out var answer)) return;
            if (root.TryGetProperty("error", out JsonElement error))
            {
                string text = error.TryGetProperty("message", out JsonElement m) ? m.GetString() ?? "" : error.GetRawText();
                answer.TrySetException(new DevToolsCommandException(text));
            }
            else
            {
                answer.TrySetResult(root.TryGetProperty("result", out JsonElement result) ? result : default);
            }
            return;
        }

        if (root.TryGetProperty("method", out JsonElement method))
        {
            string? session = root.TryGetProperty("sessionId", out JsonElement s) ? s.GetString() : null;
            JsonElement parameters = root.TryGetProperty("params", out JsonElement p) ? p : default;
            try
            {
                EventReceived?.Invoke(new DevToolsEvent(method.GetString() ?? "", parameters, session));
            }
            catch (Exception)
            {
                // A faulty handler must not stop the reader: every later answer would be lost.
            }
        }
    }

    private void Close(string reason)
    {
        lock (_writeLock)
        {
            if (_closedReason != null) return;
            _closedReason = reason;
        }
        foreach (var answer in _pending.Values)
            answer.TrySetException(new DevToolsCommandException(reason));
        Disconnected?.Invoke(reason);
    }

    public void Dispose()
    {
        try { _toBrowser.Dispose(); } catch (Exception) { }
        try { _fromBrowser.Dispose(); } catch (Exception) { }
        Close("the connection was closed by the app");
    }
}

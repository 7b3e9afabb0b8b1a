using System.Net.Http;
using System.Text;

namespace FrostMasks.Platform.Http;

/// <summary>
/// Reads a reply body up to a size limit, so a broken or hostile server can neither fill the memory
/// with one endless reply nor have it logged whole.
/// </summary>
public static class BoundedBody
{
    /// <summary>The body as text (in its declared character set, UTF-8 when none); throws
    /// <see cref="ReplyTooLargeException"/> past <paramref name="maxBytes"/>.</summary>
    public static async Task<string> ReadTextAsync(HttpContent content, long maxBytes, CancellationToken cancellationToken = default)
    {
        var bytes = await ReadBytesAsync(content, maxBytes, cancellationToken).ConfigureAwait(false);
        Encoding encoding = Encoding.UTF8;
        if (content.Headers.ContentType?.CharSet is { Length: > 0 } charset)
            try { encoding = Encoding.GetEncoding(charset.Trim('"')); } catch (ArgumentException) { /* unknown: UTF-8 */ }
        return encoding.GetString(bytes);
    }

    public static async Task<byte[]> ReadBytesAsync(HttpContent content, long maxBytes, CancellationToken cancellationToken = default)
    {
        if (content.Headers.ContentLength is long declared && declared > maxBytes)
            throw new ReplyTooLargeException(maxBytes, declared);
        using var stream = await content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        using var kept = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(buffer, cancellationToken).ConfigureAwait(false)) > 0)
        {
            if (kept.Length + n > maxBytes) throw new ReplyTooLargeException(maxBytes, null);
            kept.Write(buffer, 0, n);
        }
        return kept.ToArray();
    }

    /// <summary>A short, bounded excerpt of a text for a log line or an error message.</summary>
    public static string Excerpt(string text, int maxChars = 200)
    {
        if (text.Length <= maxChars) return text;
        int keep = char.IsHighSurrogate(text[maxChars - 1]) ? maxChars - 1 : maxChars;
        return $"{text[..keep]} … [{text.Length - keep} more characters]";
    }
}

/// <summary>A reply body larger than the reader accepts.</summary>
public sealed class ReplyTooLargeException(long limit, long? declared)
    : HttpRequestException(declared is long d
        ? $"the reply is larger than {limit / 1024} KB ({d} bytes announced)"
        : $"the reply is larger than {limit / 1024} KB");

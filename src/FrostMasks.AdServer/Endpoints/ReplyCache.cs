using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Primitives;

namespace FrostMasks.AdServer.Endpoints;

/// <summary>Configuration and campaign replies, written once per catalog copy and reused until the store hands
/// out a newer copy. Each carries an ETag of its bytes and a short max-age, so clients and proxies can reuse
/// it too; a client that already holds those bytes (If-None-Match) gets 304 with no body.</summary>
public sealed class ReplyCache(TimeSpan maxAge)
{
    /// <summary>Beyond this many different replies per catalog copy, replies are written afresh each time.</summary>
    public const int MaxEntries = 10_000;

    private sealed record Prepared(string Body, string ETag);

    private sealed class Generation(object catalog)
    {
        public readonly object Catalog = catalog;
        public readonly ConcurrentDictionary<string, Prepared> Replies = new(StringComparer.Ordinal);
    }

    private volatile Generation? current;
    private readonly string cacheControl = "public, max-age=" + (long)maxAge.TotalSeconds;

    /// <param name="catalog">The catalog copy the reply is made from; a different copy starts afresh.</param>
    /// <param name="key">Everything of the request the reply depends on.</param>
    public IResult Send(HttpContext context, object catalog, string key, Func<string> render, string contentType)
    {
        var generation = current;
        if (generation is null || !ReferenceEquals(generation.Catalog, catalog))
        {
            generation = new Generation(catalog);
            current = generation;
        }
        if (!generation.Replies.TryGetValue(key, out var reply))
        {
            var body = render();
            reply = new Prepared(body, ETagOf(body));
            if (generation.Replies.Count < MaxEntries) generation.Replies.TryAdd(key, reply);
        }
        var headers = context.Response.Headers;
        headers.ETag = reply.ETag;
        headers.CacheControl = cacheControl;
        if (Matches(context.Request.Headers.IfNoneMatch, reply.ETag)) return Results.StatusCode(StatusCodes.Status304NotModified);
        return Results.Text(reply.Body, contentType);
    }

    /// <summary>A strong tag: the same bytes give the same tag on every instance.</summary>
    public static string ETagOf(string body)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(body), hash);
        return "\"" + Convert.ToBase64String(hash[..18]).Replace('+', '-').Replace('/', '_') + "\"";
    }

    /// <summary>If-None-Match holds "*" or a comma-separated list of tags, weak ones marked "W/"; for this
    /// check a weak tag matches its strong twin.</summary>
    public static bool Matches(StringValues ifNoneMatch, string etag)
    {
        foreach (var header in ifNoneMatch)
        {
            if (header is null) continue;
            foreach (var part in header.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                var tag = part.StartsWith("W/", StringComparison.Ordinal) ? part[2..] : part;
                if (tag == "*" || tag == etag) return true;
            }
        }
        return false;
    }
}

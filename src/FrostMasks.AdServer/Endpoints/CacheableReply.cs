using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Primitives;

namespace FrostMasks.AdServer.Endpoints;

/// <summary>A reply that clients and proxies may reuse for a short while: it carries an ETag of its bytes
/// and a max-age, and a client that already holds those bytes (If-None-Match) gets 304 with no body.</summary>
public static class CacheableReply
{
    public static IResult Text(HttpContext context, string body, string contentType, TimeSpan maxAge)
    {
        var etag = ETagOf(body);
        var headers = context.Response.Headers;
        headers.ETag = etag;
        headers.CacheControl = "public, max-age=" + (long)maxAge.TotalSeconds;
        if (Matches(context.Request.Headers.IfNoneMatch, etag)) return Results.StatusCode(StatusCodes.Status304NotModified);
        return Results.Text(body, contentType);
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

using System.Security.Cryptography;
using System.Text;

namespace FrostMasks.AdServer.Endpoints;

/// <summary>
/// When the server runs inside the app, it answers only that app: every call to its programming
/// interface must carry the secret the app made for this run. Pages a browser loads (house ads, privacy
/// pages) stay open, since a browser cannot be trusted with the secret and they hold nothing private.
/// </summary>
public sealed class ClientSecretMiddleware(RequestDelegate next, string secret)
{
    public const string HeaderName = "X-FrostMasks-Secret";

    /// <summary>The paths clients call with their own HTTP stacks; everything else is for browsers.</summary>
    private static readonly string[] ProtectedPrefixes = ["/get_app_cliente", "/get_campanas_cliente", "/sandbox", "/analytics"];

    private readonly byte[] expected = Encoding.UTF8.GetBytes(secret);

    public static bool IsProtected(PathString path) =>
        ProtectedPrefixes.Any(p => path.StartsWithSegments(p, StringComparison.OrdinalIgnoreCase));

    public Task InvokeAsync(HttpContext context)
    {
        if (IsProtected(context.Request.Path) && !Matches(context.Request.Headers[HeaderName]))
        {
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            context.Response.Headers.CacheControl = "no-store";
            return Task.CompletedTask;
        }
        return next(context);
    }

    private bool Matches(Microsoft.Extensions.Primitives.StringValues given) =>
        given.Count == 1 && given[0] is { } value && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(value), expected);

    /// <summary>A fresh secret for one run: 32 random bytes as hex.</summary>
    public static string NewSecret() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
}

using FrostMasks.AdServer.Stores;

namespace FrostMasks.AdServer.Hosting;

/// <summary>A request that needed the store while it was away gets 503 with an empty body: clients
/// keep their defaults or their unsent events and ask again, instead of acting on a wrong reply.</summary>
public sealed class StoreUnavailableMiddleware(RequestDelegate next)
{
    public const int RetryAfterSeconds = 2;

    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (StoreUnavailableException) when (!context.Response.HasStarted)
        {
            context.Response.Clear();
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            context.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            context.Response.Headers.CacheControl = "no-store";
        }
    }
}

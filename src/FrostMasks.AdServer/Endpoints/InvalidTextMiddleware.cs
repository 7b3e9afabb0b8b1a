namespace FrostMasks.AdServer.Endpoints;

/// <summary>A query that does not decode to valid UTF-8 is refused with 400 rather than read with
/// replacement characters or failing further in.</summary>
public sealed class InvalidTextMiddleware(RequestDelegate next)
{
    public Task InvokeAsync(HttpContext context)
    {
        if (TextValidity.IsValidUtf8Escapes(context.Request.QueryString.Value ?? "")) return next(context);
        context.Response.StatusCode = StatusCodes.Status400BadRequest;
        return context.Response.WriteAsync("the query is not valid UTF-8");
    }
}

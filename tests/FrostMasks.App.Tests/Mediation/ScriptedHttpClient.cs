using FrostMasks.Platform.Ports;

namespace FrostMasks.App.Tests.Mediation;

/// <summary>Answers GETs from a script; records every address asked for.</summary>
public sealed class ScriptedHttpClient : IHttpClient
{
    private readonly List<string> urls = new();

    public Func<string, HttpTextReply> Responder = _ => HttpTextReply.Failed("Cannot connect to destination host");

    public IReadOnlyList<string> Urls { get { lock (urls) return urls.ToArray(); } }

    public Task<HttpTextReply> GetTextAsync(string url, CancellationToken cancellationToken = default)
    {
        lock (urls) urls.Add(url);
        return Task.FromResult(Responder(url));
    }

    /// <summary>A configuration reply as the server sends it: the object inside one pair of brackets.</summary>
    public static HttpTextReply Config(string jsonObject) => HttpTextReply.Ok(200, "[" + jsonObject + "]");
}

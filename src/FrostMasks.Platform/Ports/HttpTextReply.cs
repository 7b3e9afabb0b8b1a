namespace FrostMasks.Platform.Ports;

/// <summary>
/// The outcome of a GET. <see cref="IsError"/> is true for a connection failure, a time-out or a status
/// outside 2xx; the body the server sent (if any) is kept even then.
/// </summary>
public sealed record HttpTextReply(bool IsError, string Error, int StatusCode, string Body)
{
    public static HttpTextReply Ok(int status, string body) => new(false, "", status, body);

    public static HttpTextReply Failed(string error, int status = 0, string body = "") => new(true, error, status, body);
}

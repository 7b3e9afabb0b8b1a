using System.Net.Sockets;

namespace FrostMasks.AdServer.Endpoints;

/// <summary>
/// The address clients reach this server at, for the page addresses in replies: the configured public
/// address, else the local address the connection came in on. Never the request's Host header, which
/// any caller can set to send other clients' ad views to a page of its choosing.
/// </summary>
public static class PublicAddress
{
    public static string For(HttpRequest request, string? configured)
    {
        if (!string.IsNullOrEmpty(configured)) return configured.TrimEnd('/');
        var connection = request.HttpContext.Connection;
        var ip = connection.LocalIpAddress;
        if (ip is null) return $"{request.Scheme}://127.0.0.1";
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        var host = ip.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{ip}]" : ip.ToString();
        return $"{request.Scheme}://{host}:{connection.LocalPort}";
    }
}

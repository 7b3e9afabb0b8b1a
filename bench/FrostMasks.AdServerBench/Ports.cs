/*
 * Finds free loopback ports and polls a newly started server until it answers with success.
 */
namespace FrostMasks.AdServerBench;

public static class Ports
{
    public static int Free() => FrostMasks.Tests.Fixtures.FreePort.OnLoopback();

    /// <summary>
    /// Failed connections, timeouts and error statuses are retried after 100 ms. Throws when the
    /// time is up or gaveUp returns true, for instance because the process has exited.
    /// </summary>
    public static async Task WaitForAsync(Uri url, TimeSpan within, Func<bool> gaveUp)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var deadline = DateTime.UtcNow + within;
        while (DateTime.UtcNow < deadline && !gaveUp())
        {
            try
            {
                using var r = await http.GetAsync(url);
                if (r.IsSuccessStatusCode) return;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            await Task.Delay(100);
        }
        throw new InvalidOperationException($"{url} did not answer");
    }
}

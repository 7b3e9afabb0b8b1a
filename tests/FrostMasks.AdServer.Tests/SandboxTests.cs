/*
 * Checks the sandbox endpoints that play the part of ad networks: the ad request, the network
 * start and the consent question. Requests go to one server shared by the class, and the expected
 * values come from its test data. A network that declines is a normal 200 reply with fill or ok
 * set to false, while a request that makes no sense is a 400.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;

namespace FrostMasks.AdServer.Tests;

public sealed class SandboxTests(AdServerFixture server) : IClassFixture<AdServerFixture>
{
    /// <summary>
    /// Throws on a status that is not a success, so the tests using it also show that the request
    /// was accepted.
    /// </summary>
    private Task<JsonObject?> Get(string url) => server.Http.GetFromJsonAsync<JsonObject>(url);

    [Fact]
    public async Task Filled_request_carries_the_ad_and_echoes_the_extras()
    {
        // The network is asked for as "admob" and comes back as "Admob", so its name is matched
        // without regard to case. extra.npa=1 returns under extras as npa, without the prefix and
        // as text.
        var reply = (await Get("/sandbox/ad?network=admob&format=rewarded&unit=u1&extra.npa=1"))!;
        Assert.True((bool)reply["fill"]!);
        Assert.Equal("Admob", (string)reply["network"]!);
        Assert.Equal("Google Admob", (string)reply["networkName"]!);
        Assert.Equal(15, (int)reply["countdownSeconds"]!);
        Assert.Equal("coins", (string)reply["rewardType"]!);
        Assert.Equal(10, (int)reply["rewardAmount"]!);
        Assert.Equal("1", (string)reply["extras"]!["npa"]!);
        Assert.False(string.IsNullOrEmpty((string)reply["adId"]!));
    }

    /// <summary>
    /// The first case gives the message set for that format; the others fall back to "No fill.". A
    /// known format the network has no entry for is thus unfilled and not an error.
    /// </summary>
    [Theory]
    [InlineData("Admob", "banner", "Nothing today.")]
    [InlineData("Admob", "rewarded_interstitial", "No fill.")] // not configured
    [InlineData("Unity", "interstitial", "No fill.")]
    public async Task Unfilled_formats_answer_no_fill(string network, string format, string message)
    {
        var reply = (await Get($"/sandbox/ad?network={network}&format={format}&unit=u"))!;
        Assert.False((bool)reply["fill"]!);
        Assert.Equal(message, (string)reply["error"]!);
    }

    [Fact]
    public async Task Reply_waits_for_the_configured_latency()
    {
        var clock = Stopwatch.StartNew();
        var reply = (await Get("/sandbox/ad?network=Admob&format=app_open&unit=u"))!;
        Assert.True((bool)reply["fill"]!);
        // Only a lower limit is checked, so a slow machine cannot fail the test. The clock starts
        // before the request and includes the round trip.
        Assert.True(clock.ElapsedMilliseconds >= 380, $"answered after {clock.ElapsedMilliseconds} ms");
    }

    /// <summary>
    /// The cases are an unknown, missing or empty network, an unknown or missing format, and a
    /// country with a space inside.
    /// </summary>
    [Theory]
    [InlineData("/sandbox/ad?network=Nobody&format=banner")]
    [InlineData("/sandbox/ad?format=banner")]
    [InlineData("/sandbox/ad?network=Admob&format=video")]
    [InlineData("/sandbox/ad?network=Admob")]
    [InlineData("/sandbox/init?network=")]
    [InlineData("/sandbox/consent?network=Admob&country=E%20S")]
    public async Task Malformed_requests_are_bad_requests(string url)
    {
        using var response = await server.Http.GetAsync(url);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task Start_and_consent_follow_the_data()
    {
        Assert.True((bool)(await Get("/sandbox/init?network=Admob"))!["ok"]!);
        var unity = (await Get("/sandbox/init?network=Unity"))!;
        Assert.False((bool)unity["ok"]!);
        Assert.Equal("Game id not found.", (string)unity["error"]!);

        // Consent depends on network and country together: Admob asks for it in Spain, also when
        // written "es", but not in the US, and Unity does not ask in Spain.
        Assert.True((bool)(await Get("/sandbox/consent?network=Admob&country=es"))!["required"]!);
        Assert.False((bool)(await Get("/sandbox/consent?network=Admob&country=US"))!["required"]!);
        Assert.False((bool)(await Get("/sandbox/consent?network=Unity&country=ES"))!["required"]!);
    }
}

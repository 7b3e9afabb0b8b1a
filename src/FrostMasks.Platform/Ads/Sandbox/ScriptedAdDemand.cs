/*
 * Answers demand calls from values a test sets beforehand, with no network. Set fills the slots
 * that RequestAdAsync looks up, while the start and consent calls answer at once from the
 * properties. Each ad request is recorded before the lookup, so tests can check what was asked as
 * well as what came back.
 */
using System.Collections.Concurrent;
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Ads.Sandbox;

/// <summary>Ad demand from a script, for tests: fill or no fill and a latency per network and format.
/// Formats that were never scripted do not fill.</summary>
public sealed class ScriptedAdDemand : IAdDemandSource
{
    /// <summary>
    /// Keyed by lower-case network and exact format: "Admob" and "ADMOB" share a slot,
    /// "interstitial" and "Interstitial" do not.
    /// </summary>
    private readonly ConcurrentDictionary<(string Network, string Format), (bool Fill, TimeSpan Latency, int Countdown)> slots = new();
    private readonly ConcurrentQueue<AdDemandRequest> requests = new();

    /// <summary>
    /// Empty means the start succeeds; other text makes it fail with that text.
    /// </summary>
    public string StartError { get; set; } = "";
    public bool ConsentRequired { get; set; }
    /// <summary>
    /// Text here makes ConsentInformation.Update report an error, unless a debug geography is set.
    /// </summary>
    public string ConsentError { get; set; } = "";

    /// <summary>Every ad request received, in order.</summary>
    public IReadOnlyCollection<AdDemandRequest> Requests => requests;

    /// <summary>
    /// Returns this object so calls can be chained; a second call for the same network and format
    /// replaces the first.
    /// </summary>
    public ScriptedAdDemand Set(string network, string format, bool fill, TimeSpan latency = default, int countdownSeconds = 0)
    {
        slots[(network.ToLowerInvariant(), format)] = (fill, latency, countdownSeconds);
        return this;
    }

    public Task<AdSdkStartReply> StartAsync(string network, string appId, CancellationToken cancellationToken = default) =>
        Task.FromResult(new AdSdkStartReply(StartError.Length == 0, StartError));

    public Task<ConsentInfoReply> GetConsentInfoAsync(string network, string country, CancellationToken cancellationToken = default) =>
        Task.FromResult(new ConsentInfoReply(ConsentRequired, true, ConsentError));

    public async Task<AdDemandReply> RequestAdAsync(AdDemandRequest request, CancellationToken cancellationToken = default)
    {
        requests.Enqueue(request);
        if (!slots.TryGetValue((request.Network.ToLowerInvariant(), request.Format), out var slot))
            return new AdDemandReply(AdDemandOutcome.NoFill, "No fill.");
        // The latency applies to scripted no-fills too, so slow refusals can be tested; unscripted
        // formats answer without delay.
        if (slot.Latency > TimeSpan.Zero) await Task.Delay(slot.Latency, cancellationToken);
        if (!slot.Fill) return new AdDemandReply(AdDemandOutcome.NoFill, "No fill.");
        // A new AdId for each fill tells ads apart, and the request's extras are echoed back so a
        // test can see what was sent.
        return new AdDemandReply(AdDemandOutcome.Filled, "")
        {
            AdId = Guid.NewGuid().ToString("N"),
            NetworkName = request.Network,
            Title = "Scripted test ad",
            Body = "",
            CountdownSeconds = slot.Countdown,
            RewardType = "coins",
            RewardAmount = 10,
            ValueMicros = 1000,
            Currency = "USD",
            Extras = request.Extras,
        };
    }
}

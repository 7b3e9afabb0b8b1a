/*
 * Holds what the whole SDK shares: environment, callback queue, consent state and request
 * configuration. Ad classes call Load, which checks the input, asks the demand source through
 * RequestAdAsync on a background task and builds the ad with the caller's create function.
 * Outcomes go to the app through Callbacks, so a failed request arrives as a LoadAdError and not
 * as an exception. Initialize follows the same path to start the ad source.
 */
using System.Security.Cryptography;
using System.Text;
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Ads.GoogleMobileAds;

/// <summary>The Google mobile ads SDK, in process: ads come from <see cref="AdSdkEnvironment.Demand"/> and
/// are drawn by its presenter. Every callback arrives on a worker thread, in order.</summary>
public sealed class MobileAds
{
    public const string NetworkKey = "Admob";

    /// <summary>
    /// Guards requestConfiguration, which the app may replace while background loads read it.
    /// </summary>
    private readonly object gate = new();
    private RequestConfiguration requestConfiguration = new();

    public MobileAds(AdSdkEnvironment environment, string appId = "ca-app-pub-sandbox~0")
    {
        // Environment comes first: ConsentInformation reads its data folder, and may log, while
        // being constructed.
        Environment = environment;
        AppId = appId;
        Callbacks = new CallbackQueue(environment.Log, environment.EventDispatcher);
        ConsentInformation = new ConsentInformation(this);
    }

    internal AdSdkEnvironment Environment { get; }
    internal CallbackQueue Callbacks { get; }
    public string AppId { get; }

    public ConsentInformation ConsentInformation { get; }

    /// <summary>
    /// Set before the Initialize callback is queued, so that callback sees it; a later failed start
    /// does not clear it.
    /// </summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Starts the SDK; <paramref name="onComplete"/> is called once, whether the ad source started or not.</summary>
    public void Initialize(Action<InitializationStatus>? onComplete)
    {
        _ = Task.Run(async () =>
        {
            var started = DateTime.UtcNow;
            AdSdkStartReply reply;
            // An exception becomes a failed reply, so the code below still logs it and calls
            // onComplete.
            try { reply = await Environment.Demand.StartAsync(NetworkKey, AppId); }
            catch (Exception e) { reply = new AdSdkStartReply(false, e.Message); }
            var latency = (int)(DateTime.UtcNow - started).TotalMilliseconds;
            if (reply.Ok) IsInitialized = true;
            else Environment.Log("ADMOB sandbox: start failed: " + reply.Error);
            var status = new AdapterStatus(reply.Ok ? AdapterState.Ready : AdapterState.NotReady, reply.Ok ? "Ready" : reply.Error, latency);
            if (onComplete is not null)
                Callbacks.Post(() => onComplete(new InitializationStatus(new Dictionary<string, AdapterStatus> { ["sandbox"] = status })));
        });
    }

    public void SetRequestConfiguration(RequestConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        // Swaps the whole object; a request that has already read the earlier one finishes with
        // it.
        lock (gate) requestConfiguration = configuration;
    }

    public RequestConfiguration GetRequestConfiguration()
    {
        lock (gate) return requestConfiguration;
    }

    /// <summary>This device's id as test-device lists write it: MD5, 32 upper-case hex digits.</summary>
    public string HashedDeviceId => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(Environment.DeviceId)));

    internal Task<AdDemandReply> RequestAdAsync(string format, string adUnitId, AdRequest request)
    {
        var config = GetRequestConfiguration();
        // Works on a copy, so the caller's request stays unchanged and can be reused. The keys set
        // below overwrite extras of the same name.
        var extras = new Dictionary<string, string>(request.Extras);
        // Sorted so that the order of adding does not matter: "ski" and "ice" give "ice,ski"
        // either way.
        if (request.Keywords.Count > 0) extras["kw"] = string.Join(",", request.Keywords.Order(StringComparer.Ordinal));
        // Unspecified sends no key at all, which differs from False, sent as "0"; True is sent as
        // "1".
        if (config.TagForChildDirectedTreatment != TagForChildDirectedTreatment.Unspecified)
            extras["tfcd"] = ((int)config.TagForChildDirectedTreatment).ToString();
        if (config.TagForUnderAgeOfConsent != TagForUnderAgeOfConsent.Unspecified)
            extras["tfua"] = ((int)config.TagForUnderAgeOfConsent).ToString();
        if (config.TestDeviceIds.Contains(HashedDeviceId, StringComparer.OrdinalIgnoreCase)) extras["test_device"] = "1";
        return Environment.Demand.RequestAdAsync(new AdDemandRequest(NetworkKey, format, adUnitId, extras));
    }

    /// <summary>Requests an ad and hands the outcome to <paramref name="callback"/> on a worker thread.</summary>
    internal void Load<T>(string format, string adUnitId, AdRequest request, Func<AdDemandReply, ResponseInfo, T> create,
        Action<T?, LoadAdError?> callback) where T : class
    {
        // A null callback throws at the caller, since there is no other way to report it; a blank
        // unit id goes to the callback instead.
        ArgumentNullException.ThrowIfNull(callback);
        if (string.IsNullOrWhiteSpace(adUnitId))
        {
            Callbacks.Post(() => callback(null, new LoadAdError(AdError.CodeInvalidRequest, "Invalid request: the ad unit id is empty.", null)));
            return;
        }
        request ??= new AdRequest();
        _ = Task.Run(async () =>
        {
            AdDemandReply reply;
            // Covers failures while the request is being built as well as those of the demand
            // source; both end as CodeNetworkError.
            try { reply = await RequestAdAsync(format, adUnitId, request); }
            catch (Exception e) { reply = new AdDemandReply(AdDemandOutcome.NetworkError, "Network error: " + e.Message); }
            var info = new ResponseInfo(reply.AdId, reply.NetworkName, reply.Extras);
            if (reply.Filled)
            {
                // Created as soon as the reply arrives, so time spent waiting in the callback
                // queue counts towards the ad's lifetime.
                var ad = create(reply, info);
                Callbacks.Post(() => callback(ad, null));
            }
            else
            {
                // Outcomes without a case of their own are reported as network errors.
                var code = reply.Outcome switch
                {
                    AdDemandOutcome.NoFill => AdError.CodeNoFill,
                    AdDemandOutcome.InvalidRequest => AdError.CodeInvalidRequest,
                    _ => AdError.CodeNetworkError,
                };
                Callbacks.Post(() => callback(null, new LoadAdError(code, reply.Error, info)));
            }
        });
    }
}

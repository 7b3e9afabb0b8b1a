/*
 * Loads and shows interstitials that pay a reward, with FullScreenAd doing the showing and a
 * lifetime of one hour.
 */
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Ads.GoogleMobileAds;

public sealed class RewardedInterstitialAd : FullScreenAd
{
    private RewardedInterstitialAd(MobileAds sdk, string unit, AdDemandReply reply, ResponseInfo info)
        : base(sdk, unit, reply, info, TimeSpan.FromHours(1)) { }

    private protected override FullScreenAdKind Kind => FullScreenAdKind.RewardedInterstitial;

    public static void Load(MobileAds sdk, string adUnitId, AdRequest request, Action<RewardedInterstitialAd?, LoadAdError?> callback) =>
        sdk.Load("rewarded_interstitial", adUnitId, request, (reply, info) => new RewardedInterstitialAd(sdk, adUnitId, reply, info), callback);

    /// <summary>
    /// Built from the reply, so it can be read before the show and equals the reward passed to the
    /// callback.
    /// </summary>
    public Reward GetRewardItem() => new(Reply.RewardType, Reply.RewardAmount);

    /// <summary>Shows the ad; <paramref name="userRewardEarnedCallback"/> runs only when it was watched to the end.</summary>
    public void Show(Action<Reward> userRewardEarnedCallback)
    {
        // ShowCore takes null to mean no reward, so null is refused before the ad is used up.
        ArgumentNullException.ThrowIfNull(userRewardEarnedCallback);
        ShowCore(userRewardEarnedCallback);
    }
}

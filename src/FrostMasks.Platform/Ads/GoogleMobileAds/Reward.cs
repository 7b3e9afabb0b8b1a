/*
 * Pairs a reward's type and amount, taken from the ad reply.
 */
namespace FrostMasks.Platform.Ads.GoogleMobileAds;

public sealed record Reward(string Type, double Amount);

namespace Embervale.Client.Services;

/// <summary>An ad about to be shown: its unit, format ("rewarded"/"interstitial"), length and reward.</summary>
public sealed record AdPresentation(string AdUnitId, string Format, int DurationSeconds, string RewardType, int RewardAmount);

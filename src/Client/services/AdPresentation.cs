namespace Embervale.Client.Services;

/// <summary>An ad about to be shown: its unit, format ("rewarded"/"interstitial"), title, length and reward.</summary>
public sealed record AdPresentation(string AdUnitId, string Format, string Title, int DurationSeconds, string RewardType, int RewardAmount);

namespace Embervale.DevServer.Services;

/// <summary>One ad unit of the stand-in inventory: its format, whether loads are filled, how long it shows, its reward.</summary>
internal sealed record AdUnitSettings(string Format, bool Fill, int DurationSeconds, string RewardType, int RewardAmount);

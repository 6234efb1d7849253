namespace Embervale.DevServer.Services;

/// <summary>One ad unit of the stand-in inventory: its format, whether loads are filled, the title its ads show, how long they show, their reward.</summary>
internal sealed record AdUnitSettings(string Format, bool Fill, string Title, int DurationSeconds, string RewardType, int RewardAmount);

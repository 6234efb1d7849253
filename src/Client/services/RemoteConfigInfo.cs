namespace Embervale.Client.Services;

/// <summary>The state of the remote-config service after its last fetch (times in UTC).</summary>
public sealed record RemoteConfigInfo(LastFetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason, DateTime FetchTime, DateTime ThrottledEndTime);

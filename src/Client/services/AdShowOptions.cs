namespace Embervale.Client.Services;

/// <summary>How an ad is shown.</summary>
public sealed record AdShowOptions(bool AutoReload);

namespace Embervale.Client.Services;

/// <summary>Batch size and back-off of a <see cref="DurableQueue"/>.</summary>
public sealed record DurableQueueOptions
{
    public int BatchSize { get; init; } = 50;

    public TimeSpan FirstBackOff { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan MaxBackOff { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>A pause after a wake-up, so records logged together leave in one batch.</summary>
    public TimeSpan Gather { get; init; } = TimeSpan.FromMilliseconds(100);
}

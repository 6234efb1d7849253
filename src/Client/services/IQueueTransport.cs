namespace Embervale.Client.Services;

/// <summary>Sends a batch of queued records (each one JSON object) to its receiver, off the main thread.</summary>
public interface IQueueTransport
{
    Task<QueueSendResult> SendAsync(IReadOnlyList<ReadOnlyMemory<byte>> records, CancellationToken cancellationToken);
}

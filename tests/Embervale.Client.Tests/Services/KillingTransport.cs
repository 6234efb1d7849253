using Embervale.Client.Services;

namespace Embervale.Client.Tests.Services;

/// <summary>Where a sending side dies in a durability test.</summary>
public enum KillPoint
{
    /// <summary>Records are in the file; nothing has been sent.</summary>
    BetweenPersistAndSend,

    /// <summary>The first half of a batch reached the server, the rest never left.</summary>
    MidBatch,

    /// <summary>The server stored the whole batch; its acknowledgement never arrived.</summary>
    AfterStoreBeforeAck,
}

/// <summary>
/// Wraps the real transport and, at the first batch, does the part of the send its kill point allows, then hangs
/// until the test kills the queue: a dead process never reads an answer.
/// </summary>
public sealed class KillingTransport(IQueueTransport real, KillPoint point) : IQueueTransport
{
    private readonly TaskCompletionSource _reached = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes once the send reached its kill point.</summary>
    public Task Reached => _reached.Task;

    public async Task<QueueSendResult> SendAsync(IReadOnlyList<ReadOnlyMemory<byte>> records, CancellationToken cancellationToken)
    {
        switch (point)
        {
            case KillPoint.MidBatch:
                Assert.Equal(QueueSendResult.Acknowledged, await real.SendAsync(records.Take(records.Count / 2).ToArray(), cancellationToken));
                break;
            case KillPoint.AfterStoreBeforeAck:
                Assert.Equal(QueueSendResult.Acknowledged, await real.SendAsync(records, cancellationToken));
                break;
        }

        _reached.TrySetResult();
        await Task.Delay(Timeout.Infinite, cancellationToken);
        return QueueSendResult.Failed;
    }
}

namespace Embervale.Client.Services;

/// <summary>Sends queued crash reports one by one (the queue runs it with a batch of one).</summary>
public sealed class CrashReportTransport(DevServicesClient client) : IQueueTransport
{
    public const string CrashPath = "/services/crash";

    public async Task<QueueSendResult> SendAsync(IReadOnlyList<ReadOnlyMemory<byte>> records, CancellationToken cancellationToken)
    {
        foreach (var record in records)
        {
            using var response = await client.PostJsonAsync(CrashPath, record, cancellationToken);
            var result = AnalyticsBatchTransport.ResultOf(response.StatusCode);
            if (result != QueueSendResult.Acknowledged)
            {
                return result;
            }
        }

        return QueueSendResult.Acknowledged;
    }
}

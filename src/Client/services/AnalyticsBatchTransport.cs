using System.Net;

namespace Embervale.Client.Services;

/// <summary>Sends queued analytics records as one batch to the development server's ingest path.</summary>
public sealed class AnalyticsBatchTransport(DevServicesClient client) : IQueueTransport
{
    public const string BatchPath = "/services/analytics/batch";

    public async Task<QueueSendResult> SendAsync(IReadOnlyList<ReadOnlyMemory<byte>> records, CancellationToken cancellationToken)
    {
        var body = BatchBody(client.InstallationId, records);
        using var response = await client.PostJsonAsync(BatchPath, body, cancellationToken);
        return ResultOf(response.StatusCode);
    }

    /// <summary>{"installationId":"…","events":[record,record,…]}: the records go in as they were queued.</summary>
    public static byte[] BatchBody(string installationId, IReadOnlyList<ReadOnlyMemory<byte>> records)
    {
        var head = System.Text.Encoding.UTF8.GetBytes("{\"installationId\":\"" + installationId + "\",\"events\":[");
        var length = head.Length + 2 + records.Count;
        foreach (var record in records)
        {
            length += record.Length;
        }

        var body = new byte[length];
        head.CopyTo(body, 0);
        var at = head.Length;
        for (var i = 0; i < records.Count; i++)
        {
            if (i > 0)
            {
                body[at++] = (byte)',';
            }

            records[i].Span.CopyTo(body.AsSpan(at));
            at += records[i].Length;
        }

        body[at++] = (byte)']';
        body[at++] = (byte)'}';
        return body.AsSpan(0, at).ToArray();
    }

    /// <summary>2xx acknowledges; 408 and 429 are "later"; any other 4xx refuses for good; the rest is tried again.</summary>
    public static QueueSendResult ResultOf(HttpStatusCode status) => (int)status switch
    {
        >= 200 and < 300 => QueueSendResult.Acknowledged,
        408 or 429 => QueueSendResult.Failed,
        >= 400 and < 500 => QueueSendResult.Refused,
        _ => QueueSendResult.Failed,
    };
}

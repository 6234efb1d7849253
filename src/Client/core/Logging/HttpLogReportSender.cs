namespace Embervale.Client.Core;

/// <summary>
/// Sends reports on a shared HTTP client off the main thread. Failures are dropped without a word: a report about
/// a failing report would feed itself.
/// </summary>
public sealed class HttpLogReportSender : ILogReportSender
{
    private static readonly HttpClient Client = new() { Timeout = Timeout.InfiniteTimeSpan };

    public void Send(string url, IReadOnlyList<KeyValuePair<string, string>> form, TimeSpan timeout)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return;
        }

        _ = Task.Run(async () =>
        {
            using var cts = new CancellationTokenSource(timeout);
            try
            {
                using var content = new FormUrlEncodedContent(form);
                using var response = await Client.PostAsync(uri, content, cts.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or InvalidOperationException)
            {
                // Dropped after its time-out or failure; nothing is retried or queued.
            }
        });
    }
}

using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Common;
using Embervale.Client.Core;
using Embervale.Engine;

namespace Network;

/// <summary>
/// Sends one HTTP request and hands its answer to a success or an error callback on the main thread. Nothing is
/// retried: every retry is the caller's. All requests share one client, so connections are reused.
/// </summary>
public sealed class NetworkHandler : SingletonBase<NetworkHandler>, ILogReportSender
{
    public static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(5);

    /// <summary>The default bound of one answer's body: login, version and picture answers are far smaller.</summary>
    public const long DefaultMaxAnswerBytes = 16L * 1024 * 1024;

    private const int ReadBufferBytes = 16 * 1024;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private int _inFlight;
    private long _maxAnswerBytes = DefaultMaxAnswerBytes;
    private TimeSpan _requestTimeout = DefaultRequestTimeout;

    public NetworkHandler()
    {
        // The error reports of the log output travel the same way as every other request.
        GameContext.Current.LogReportSender = this;
    }

    /// <summary>Requests of the current game whose transport has not finished yet (their callbacks follow on the main thread).</summary>
    public static int InFlightCount => Volatile.Read(ref Instance._inFlight);

    /// <summary>
    /// The largest answer body accepted, in bytes; a longer one fails its request without being kept (content
    /// packs come through the asset system's own downloader, not here).
    /// </summary>
    public long MaxAnswerBytes
    {
        get => Volatile.Read(ref _maxAnswerBytes);
        set => Volatile.Write(ref _maxAnswerBytes, value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The answer bound must be positive."));
    }

    /// <summary>
    /// Work requests wait for before they go out (a server in this process that is still starting). A request
    /// made meanwhile waits on its worker, not on the main thread; if the work fails, the request fails with why.
    /// </summary>
    public Task? SendAfter { get; set; }

    /// <summary>How long a request may take from its start to the end of its answer before it fails as a time-out.</summary>
    public TimeSpan RequestTimeout
    {
        get => _requestTimeout;
        set => _requestTimeout = value > TimeSpan.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The request time-out must be positive.");
    }

    /// <summary>Makes sure the handler exists, so the log output's error reports already go through it.</summary>
    public static void Init() => _ = Instance;

    /// <summary>
    /// Posts <paramref name="form"/>, URL-encoded in the caller's order, to <paramref name="url"/>. Either callback
    /// may be absent. Yield the returned handle to wait for the answer.
    /// </summary>
    public WebRequestHandle PostWebRequest(string url, IEnumerable<KeyValuePair<string, string>>? form, Action<string>? success, Action<string>? error)
        => Send(HttpMethod.Post, url, form?.ToList() ?? [], null, RequestTimeout, Wrap(success), error);

    /// <summary>Fetches <paramref name="url"/> with GET.</summary>
    public WebRequestHandle GetWebRequest(string url, Action<string> success, Action<string> error)
    {
        ArgumentNullException.ThrowIfNull(success);
        ArgumentNullException.ThrowIfNull(error);
        return Send(HttpMethod.Get, url, null, null, RequestTimeout, Wrap(success), error);
    }

    /// <summary>GET with request headers (the sign-in stand-ins send their bearer token this way).</summary>
    public WebRequestHandle GetWebRequest(string url, IEnumerable<KeyValuePair<string, string>> headers, Action<string>? success, Action<string>? error)
        => Send(HttpMethod.Get, url, null, headers.ToList(), RequestTimeout, Wrap(success), error);

    /// <summary>GET of a binary answer (a picture): success receives the body's bytes.</summary>
    public WebRequestHandle GetBytesRequest(string url, IEnumerable<KeyValuePair<string, string>>? headers, Action<byte[]>? success, Action<string>? error)
        => Send(HttpMethod.Get, url, null, headers?.ToList(), RequestTimeout, success is null ? null : h => success(h.Bytes), error);

    /// <summary>Posts one error report; the answer is ignored and a failure dropped without a word.</summary>
    void ILogReportSender.Send(string url, IReadOnlyList<KeyValuePair<string, string>> form, TimeSpan timeout)
    {
        if (!Uri.TryCreate(WithScheme(url), UriKind.Absolute, out _))
        {
            return;
        }

        Send(HttpMethod.Post, url, form.ToList(), null, timeout, null, null);
    }

    /// <summary>
    /// The address to send to: one written as host and port without a scheme (the local login server's
    /// "127.0.0.1:16006") is plain HTTP.
    /// </summary>
    public static string WithScheme(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return url.Contains("://", StringComparison.Ordinal) ? url : "http://" + url;
    }

    private static Action<WebRequestHandle>? Wrap(Action<string>? success) => success is null ? null : h => success(h.Text);

    private WebRequestHandle Send(
        HttpMethod method,
        string url,
        List<KeyValuePair<string, string>>? form,
        List<KeyValuePair<string, string>>? headers,
        TimeSpan timeout,
        Action<WebRequestHandle>? success,
        Action<string>? error)
    {
        var handle = new WebRequestHandle(method.Method, WithScheme(url));
        if (!Uri.TryCreate(handle.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // Reported like any transport failure, on the main thread and never from inside the caller's call.
            var text = $"The address \"{url}\" is not an HTTP address.";
            MainThread.Post(() => Finish(handle, 0, [], string.Empty, text, success, error));
            return handle;
        }

        Interlocked.Increment(ref _inFlight);
        var before = SendAfter is { IsCompletedSuccessfully: false } pending ? pending : null;
        _ = Task.Run(() => RunAsync(before, method, uri, form, headers, timeout, handle, success, error));
        return handle;
    }

    private async Task RunAsync(
        Task? before,
        HttpMethod method,
        Uri uri,
        List<KeyValuePair<string, string>>? form,
        List<KeyValuePair<string, string>>? headers,
        TimeSpan timeout,
        WebRequestHandle handle,
        Action<WebRequestHandle>? success,
        Action<string>? error)
    {
        var status = 0;
        byte[] body = [];
        var text = string.Empty;
        var failure = string.Empty;
        var authority = uri.GetLeftPart(UriPartial.Authority);
        if (before is not null && await WaitBeforeSendingAsync(before).ConfigureAwait(false) is { } notStarted)
        {
            MainThread.Post(() => Finish(handle, 0, [], string.Empty, $"The request to {authority} was not sent: {notStarted}", success, error));
            Interlocked.Decrement(ref _inFlight);
            return;
        }

        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var request = BuildRequest(method, uri, form, headers);
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            body = await ReadBodyAsync(response, authority, MaxAnswerBytes, cts.Token).ConfigureAwait(false);
            text = body.Length == 0 ? string.Empty : Encoding.UTF8.GetString(body);
            failure = status >= 400 ? StatusError(response, text) : string.Empty;
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            failure = $"Request timeout: no answer from {authority} within {timeout.TotalSeconds:0.#} seconds.";
        }
        catch (HttpRequestException ex)
        {
            failure = $"Cannot connect to destination host {authority}: {ex.Message}";
        }
        catch (Exception ex)
        {
            // Whatever went wrong (an answer too large to hold, a bad header, a decoding fault), the caller hears
            // of it: a request never ends without its callback.
            failure = $"The request to {authority} failed: {ex.Message}";
            body = [];
            text = string.Empty;
        }
        finally
        {
            // Queued before the count drops, so a watcher never sees "nothing in flight, nothing queued" while the
            // answer is between the two.
            var (finalBody, finalText, finalFailure) = (body, text, failure);
            MainThread.Post(() => Finish(handle, status, finalBody, finalText, finalFailure, success, error));
            Interlocked.Decrement(ref _inFlight);
        }
    }

    /// <summary>Waits for <paramref name="before"/>; null once it has finished, or why it failed.</summary>
    private static async Task<string?> WaitBeforeSendingAsync(Task before)
    {
        try
        {
            await before.ConfigureAwait(false);
            return null;
        }
        catch (Exception ex)
        {
            return ex.GetBaseException().Message;
        }
    }

    private static HttpRequestMessage BuildRequest(
        HttpMethod method,
        Uri uri,
        List<KeyValuePair<string, string>>? form,
        List<KeyValuePair<string, string>>? headers)
    {
        var request = new HttpRequestMessage(method, uri);
        if (form is not null)
        {
            request.Content = new FormUrlEncodedContent(form);
        }

        foreach (var (name, value) in headers ?? [])
        {
            // Unchecked adding keeps values such as tokens as given; a line break in them would start a header
            // (or a request) of the value's choosing, so such a header fails the request instead.
            if (HasControlCharacter(name) || HasControlCharacter(value))
            {
                throw new ArgumentException($"the header \"{Printable(name)}\" holds a control character.");
            }

            if (name.Equals("Authorization", StringComparison.OrdinalIgnoreCase) && AuthenticationHeaderValue.TryParse(value, out var auth))
            {
                request.Headers.Authorization = auth;
            }
            else
            {
                request.Headers.TryAddWithoutValidation(name, value);
            }
        }

        return request;
    }

    private static bool HasControlCharacter(string? text) => text is null || text.Any(c => char.IsControl(c) && c != '\t');

    private static string Printable(string? text) => new((text ?? string.Empty).Select(c => char.IsControl(c) ? '?' : c).ToArray());

    /// <summary>Reads the body up to <paramref name="limit"/> bytes; a declared or actual longer body fails the request.</summary>
    private static async Task<byte[]> ReadBodyAsync(HttpResponseMessage response, string authority, long limit, CancellationToken token)
    {
        if (response.Content.Headers.ContentLength is { } declared && declared > limit)
        {
            throw new InvalidDataException($"the answer from {authority} is {declared} bytes, more than the {limit} accepted.");
        }

        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var kept = new MemoryStream();
        var buffer = new byte[ReadBufferBytes];
        while (true)
        {
            var read = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
            if (read == 0)
            {
                return kept.ToArray();
            }

            if (kept.Length + read > limit)
            {
                throw new InvalidDataException($"the answer from {authority} is longer than the {limit} bytes accepted.");
            }

            kept.Write(buffer, 0, read);
        }
    }

    private static string StatusError(HttpResponseMessage response, string body)
    {
        var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? ((HttpStatusCode)(int)response.StatusCode).ToString() : response.ReasonPhrase;
        var text = body.Trim();
        return text.Length == 0 ? $"HTTP/1.1 {(int)response.StatusCode} {reason}" : $"HTTP/1.1 {(int)response.StatusCode} {reason}: {text}";
    }

    private static void Finish(WebRequestHandle handle, int status, byte[] body, string text, string failure, Action<WebRequestHandle>? success, Action<string>? error)
    {
        // Filled first so callbacks can read the handle; done last, even when a callback throws, so a waiting
        // sequence resumes after the callback and is never left waiting.
        handle.Fill(status, body, text, failure);
        try
        {
            if (failure.Length > 0)
            {
                error?.Invoke(failure);
            }
            else
            {
                success?.Invoke(handle);
            }
        }
        finally
        {
            handle.MarkDone();
        }
    }
}

using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Embervale.Engine.Tests.Assets;

/// <summary>
/// A small static file server on an ephemeral loopback port for the asset tests: counts requests, can corrupt a
/// file on the way out, and can hold a response after a number of bytes until released.
/// </summary>
public sealed class LoopbackContentServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly string _root;
    private readonly CancellationTokenSource _stop = new();
    private int _streams;

    public LoopbackContentServer(string root)
    {
        _root = root;
        (_listener, Port) = Listen();
        _ = Task.Run(AcceptAsync);
    }

    public int Port { get; }

    // The listener cannot take port 0, so a free port is probed first; a test beside this one may take it in
    // between, and then another is tried.
    private static (HttpListener Listener, int Port) Listen()
    {
        for (var attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                return (listener, port);
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                listener.Close();
            }
        }
    }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>Requests per path (the part after the host).</summary>
    public ConcurrentDictionary<string, int> Requests { get; } = new();

    /// <summary>The most responses any one path had streaming at the same time.</summary>
    public ConcurrentDictionary<string, int> MaxParallelPerPath { get; } = new();

    private readonly ConcurrentDictionary<string, int> _activePerPath = new();

    /// <summary>Changes a file's bytes as they are served (path, bytes) → bytes.</summary>
    public Func<string, byte[], byte[]>? Transform { get; set; }

    /// <summary>When set, responses whose path ends with this stop after <see cref="HoldAfterBytes"/> until <see cref="Gate"/> opens.</summary>
    public string? HoldSuffix { get; set; }

    public long HoldAfterBytes { get; set; }

    public ManualResetEventSlim Gate { get; } = new(true);

    public int BytesPerChunk { get; set; } = 16 * 1024;

    /// <summary>A pause after every chunk, for a body that trickles steadily.</summary>
    public int ChunkDelayMs { get; set; }

    public int ActiveStreams => Volatile.Read(ref _streams);

    public int RequestsEndingWith(string suffix) => Requests.Where(r => r.Key.EndsWith(suffix, StringComparison.Ordinal)).Sum(r => r.Value);

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception) when (_stop.IsCancellationRequested || !_listener.IsListening)
            {
                return;
            }
            catch (HttpListenerException)
            {
                return;
            }
            _ = Task.Run(() => ServeAsync(context));
        }
    }

    private async Task ServeAsync(HttpListenerContext context)
    {
        var path = context.Request.Url!.AbsolutePath;
        Requests.AddOrUpdate(path, 1, (_, n) => n + 1);
        var file = Path.GetFullPath(Path.Combine(_root, Uri.UnescapeDataString(path).TrimStart('/')));
        var response = context.Response;
        try
        {
            if (!file.StartsWith(Path.GetFullPath(_root), StringComparison.Ordinal) || !File.Exists(file))
            {
                response.StatusCode = 404;
                response.Close();
                return;
            }
            var bytes = await File.ReadAllBytesAsync(file).ConfigureAwait(false);
            bytes = Transform?.Invoke(path, bytes) ?? bytes;
            response.ContentLength64 = bytes.Length;
            Interlocked.Increment(ref _streams);
            var active = _activePerPath.AddOrUpdate(path, 1, (_, n) => n + 1);
            MaxParallelPerPath.AddOrUpdate(path, active, (_, n) => Math.Max(n, active));
            try
            {
                var held = HoldSuffix is { } suffix && path.EndsWith(suffix, StringComparison.Ordinal);
                long sent = 0;
                while (sent < bytes.Length)
                {
                    if (held && sent >= HoldAfterBytes)
                    {
                        while (!Gate.Wait(20))
                        {
                            if (_stop.IsCancellationRequested)
                            {
                                return;
                            }
                        }
                        held = false;
                    }
                    var count = (int)Math.Min(BytesPerChunk, bytes.Length - sent);
                    if (held)
                    {
                        count = (int)Math.Min(count, HoldAfterBytes - sent);
                    }
                    await response.OutputStream.WriteAsync(bytes.AsMemory((int)sent, count)).ConfigureAwait(false);
                    await response.OutputStream.FlushAsync().ConfigureAwait(false);
                    sent += count;
                    if (ChunkDelayMs > 0)
                    {
                        await Task.Delay(ChunkDelayMs, _stop.Token).ConfigureAwait(false);
                    }
                }
            }
            finally
            {
                _activePerPath.AddOrUpdate(path, 0, (_, n) => n - 1);
                Interlocked.Decrement(ref _streams);
            }
            response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException or OperationCanceledException)
        {
            // The client went away (a cancelled download); nothing to answer.
            try
            {
                response.Abort();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        Gate.Set();
        try
        {
            _listener.Stop();
            _listener.Close();
        }
        catch (Exception e) when (e is ObjectDisposedException or HttpListenerException)
        {
            // A listener already gone, or one whose port another test has taken since: nothing is left to close.
        }
    }
}

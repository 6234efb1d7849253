using System.Buffers;
using System.Security.Cryptography;
using Embervale.Contracts.Content;

namespace Embervale.Engine.Assets;

/// <summary>
/// Fetches packs into the cache over HTTP: one stream per pack, never the same pack twice at once, a bounded number in
/// parallel, each written to a temporary file, verified against the catalog's size and SHA-256, and only then renamed.
/// A body that sends nothing for the stall time-out, or a download that outlasts the overall bound, fails the pack
/// the way a hash mismatch does: nothing is cached and the caller may ask again.
/// Runs on worker threads; its shared table is the only state touched from more than one thread.
/// </summary>
internal sealed class PackDownloader
{
    /// <summary>Bytes hashed and written per hand-off; large enough that the hand-off costs nothing next to the hash.</summary>
    private const int BlockSize = 512 * 1024;

    private readonly HttpClient _http;
    private readonly PackCache _cache;
    private readonly PackTimeouts _timeouts;
    private readonly SemaphoreSlim _slots;
    private readonly Dictionary<string, PackDownload> _running = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    public PackDownloader(HttpClient http, PackCache cache, int maxParallel, PackTimeouts timeouts)
    {
        _http = http;
        _cache = cache;
        _timeouts = timeouts;
        _slots = new SemaphoreSlim(Math.Max(1, maxParallel));
    }

    /// <summary>Counts every pack request actually sent, for tests and statistics.</summary>
    public int RequestsSent;

    private int _fetching;
    private int _mostFetching;

    /// <summary>The most packs that were fetched at the same time.</summary>
    public int MostAtOnce => Volatile.Read(ref _mostFetching);

    public bool IsRunning(CatalogPack pack)
    {
        lock (_lock)
        {
            return _running.ContainsKey(pack.Sha256);
        }
    }

    public IReadOnlySet<string> RunningHashes()
    {
        lock (_lock)
        {
            return _running.Keys.ToHashSet(StringComparer.Ordinal);
        }
    }

    /// <summary>Joins the running download of the pack or starts one; the caller must <see cref="Leave"/> it once.</summary>
    public PackDownload Join(CatalogPack pack, string url)
    {
        lock (_lock)
        {
            // A download whose last waiter just gave up is being cancelled; a new waiter gets a fresh one.
            if (!_running.TryGetValue(pack.Sha256, out var download) || download.Cancellation.IsCancellationRequested)
            {
                download = new PackDownload(pack);
                _running[pack.Sha256] = download;
                download.Task = Task.Run(() => FetchAsync(download, url));
            }
            download.Interest++;
            return download;
        }
    }

    /// <summary>Gives up interest in a download; the last one to leave an unfinished download cancels it.</summary>
    public void Leave(PackDownload download)
    {
        lock (_lock)
        {
            download.Interest--;
            if (download.Interest <= 0 && !download.Task.IsCompleted)
            {
                download.Cancellation.Cancel();
            }
        }
    }

    public void CancelAll()
    {
        lock (_lock)
        {
            foreach (var download in _running.Values)
            {
                download.Cancellation.Cancel();
            }
        }
    }

    private async Task FetchAsync(PackDownload download, string url)
    {
        var pack = download.Pack;
        var token = download.Cancellation.Token;
        var temporary = _cache.TemporaryPathFor(pack);
        var slotTaken = false;
        using var whole = CancellationTokenSource.CreateLinkedTokenSource(token);
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(whole.Token);
        try
        {
            await _slots.WaitAsync(token).ConfigureAwait(false);
            slotTaken = true;
            var fetching = Interlocked.Increment(ref _fetching);
            int most;
            while ((most = Volatile.Read(ref _mostFetching)) < fetching && Interlocked.CompareExchange(ref _mostFetching, fetching, most) != most)
            {
            }
            if (_cache.Contains(pack))
            {
                download.AddBytes(pack.Size);
                return;
            }
            Interlocked.Increment(ref RequestsSent);
            whole.CancelAfter(_timeouts.Whole);
            using var response = await _http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, whole.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                throw new AssetException($"Pack '{pack.Name}' could not be downloaded from {url}: HTTP {(int)response.StatusCode} {response.ReasonPhrase}. " +
                                         "Check that the content server serves this content bundle.");
            }
            await using (var body = await response.Content.ReadAsStreamAsync(whole.Token).ConfigureAwait(false))
            {
                await CopyVerifiedAsync(download, body, temporary, url, stall, _timeouts.Stall).ConfigureAwait(false);
            }
            _cache.Adopt(temporary, pack);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            throw new AssetException($"The download of pack '{pack.Name}' was cancelled.");
        }
        catch (OperationCanceledException e) when (whole.IsCancellationRequested)
        {
            throw new AssetException($"Pack '{pack.Name}' from {url} took longer than {PackTimeouts.Describe(_timeouts.Whole)}; " +
                                     "the download was discarded. Check the network and try again.", e);
        }
        catch (OperationCanceledException e) when (stall.IsCancellationRequested)
        {
            throw new AssetException($"Pack '{pack.Name}' from {url} stalled: no bytes arrived for {PackTimeouts.Describe(_timeouts.Stall)} " +
                                     $"after {download.BytesDone} of {pack.Size}; the download was discarded. Check the network and try again.", e);
        }
        catch (OperationCanceledException e)
        {
            throw new AssetException($"Pack '{pack.Name}' from {url} did not answer in time; check the network and try again.", e);
        }
        catch (HttpRequestException e)
        {
            throw new AssetException($"Pack '{pack.Name}' could not be downloaded from {url}: {e.Message}. Check the network and try again.", e);
        }
        catch (IOException e)
        {
            throw new AssetException($"Pack '{pack.Name}' could not be stored in {_cache.Folder}: {e.Message}. Free some disk space and try again.", e);
        }
        finally
        {
            PackCache.TryDelete(temporary);
            if (slotTaken)
            {
                Interlocked.Decrement(ref _fetching);
                _slots.Release();
            }
            lock (_lock)
            {
                if (_running.TryGetValue(pack.Sha256, out var current) && current == download)
                {
                    _running.Remove(pack.Sha256);
                }
            }
        }
    }

    /// <summary>
    /// Copies the body into the temporary file while hashing it. Blocks alternate between two buffers: while one is
    /// hashed and written on a worker, the next fills from the network, so verification overlaps the transfer
    /// instead of adding to it.
    /// </summary>
    private static async Task CopyVerifiedAsync(PackDownload download, Stream body, string temporary, string url, CancellationTokenSource stall, TimeSpan stallTimeout)
    {
        var pack = download.Pack;
        var token = stall.Token;
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var filling = ArrayPool<byte>.Shared.Rent(BlockSize);
        var spare = ArrayPool<byte>.Shared.Rent(BlockSize);
        var storing = Task.CompletedTask;
        long length = 0;
        try
        {
            await using var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, useAsync: false);
            while (true)
            {
                var filled = await FillBlockAsync(body, filling, stall, stallTimeout, download).ConfigureAwait(false);
                length += filled;
                if (length > pack.Size)
                {
                    throw Mismatch(pack, url, "is longer than the catalog says");
                }
                await storing.ConfigureAwait(false);
                if (filled == 0)
                {
                    break;
                }
                var block = filling;
                storing = Task.Run(() =>
                {
                    hash.AppendData(block, 0, filled);
                    file.Write(block, 0, filled);
                }, token);
                (filling, spare) = (spare, filling);
            }
            stall.CancelAfter(Timeout.InfiniteTimeSpan);
            file.Flush();
        }
        finally
        {
            // A failed read must not hand a buffer back while the worker still hashes or writes it.
            try
            {
                await storing.ConfigureAwait(false);
            }
            catch (Exception) when (!storing.IsCompletedSuccessfully)
            {
            }
            ArrayPool<byte>.Shared.Return(filling);
            ArrayPool<byte>.Shared.Return(spare);
        }
        if (length != pack.Size)
        {
            throw Mismatch(pack, url, $"has {length} bytes where the catalog says {pack.Size}");
        }
        if (Convert.ToHexStringLower(hash.GetHashAndReset()) != pack.Sha256)
        {
            throw Mismatch(pack, url, "does not match the catalog's SHA-256");
        }
    }

    /// <summary>Reads until the block is full or the body ends; the stall clock restarts with every read.</summary>
    private static async Task<int> FillBlockAsync(Stream body, byte[] block, CancellationTokenSource stall, TimeSpan stallTimeout, PackDownload download)
    {
        var filled = 0;
        while (filled < BlockSize)
        {
            // Only silence counts against the stall time-out, not a slow but steady body.
            stall.CancelAfter(stallTimeout);
            var read = await body.ReadAsync(block.AsMemory(filled, BlockSize - filled), stall.Token).ConfigureAwait(false);
            if (read <= 0)
            {
                break;
            }
            filled += read;
            download.AddBytes(read);
        }
        return filled;
    }

    private static AssetException Mismatch(CatalogPack pack, string url, string problem) =>
        new($"Pack '{pack.Name}' from {url} {problem}; the download was discarded. The server's packs and catalog do not belong together: republish the content.");
}

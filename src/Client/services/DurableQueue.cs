using System.Buffers.Text;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;

namespace Embervale.Client.Services;

/// <summary>
/// Records (one JSON object each) kept in an append-only file in the data folder and sent in order, in batches,
/// by a worker off the main thread; a record leaves only when its batch is acknowledged (or refused for good).
/// <para>
/// The file holds lines "E{seq} {json}" (a record) and "A{seq}" (every record up to seq has left). An append is one
/// write of a whole line, so a process killed at any moment leaves at most a torn last line, which the next open
/// drops; the record it held was never queued. A receiver that stored a batch whose acknowledgement was lost gets
/// it again and recognises the ids inside. A file with a damaged line is kept aside and replaced by one holding
/// the records that could still be read.
/// </para>
/// <para>Appending allocates nothing once the line buffer has grown to the largest record.</para>
/// </summary>
public sealed class DurableQueue : IDisposable
{
    private const byte RecordMark = (byte)'E';
    private const byte AckMark = (byte)'A';
    private const byte NewLine = (byte)'\n';

    private readonly Lock _lock = new();
    private readonly string _path;
    private readonly IQueueTransport _transport;
    private readonly DurableQueueOptions _options;
    private readonly SemaphoreSlim _wake = new(0, 1);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<(long Seq, byte[] Json)> _pending;
    private byte[] _line = new byte[1024];
    private SafeFileHandle? _file;
    private long _length;
    private long _nextSeq;
    private long _readOffset;
    private long _queued;
    private long _acknowledged;
    private long _dropped;
    private long _failures;
    private Task? _worker;
    private volatile bool _killed;

    private DurableQueue(string path, IQueueTransport transport, DurableQueueOptions options, List<(long, byte[])> pending, long lastSeq)
    {
        _path = path;
        _transport = transport;
        _options = options;
        _pending = pending;
        _nextSeq = lastSeq;
        _queued = pending.Count;
    }

    /// <summary>Where a damaged queue file was moved at this open, or null when it was sound.</summary>
    public string? CorruptCopyPath { get; private set; }

    /// <summary>Records waiting for an acknowledgement.</summary>
    public long PendingCount => Interlocked.Read(ref _queued);

    public long Acknowledged => Interlocked.Read(ref _acknowledged);

    /// <summary>Records the receiver refused for good.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Sends that failed and will be tried again.</summary>
    public long Failures => Interlocked.Read(ref _failures);

    public string FilePath => _path;

    /// <summary>Opens (creating when absent) the queue file, recovering what an earlier run left; call <see cref="Start"/> to send.</summary>
    public static DurableQueue Open(string path, IQueueTransport transport, DurableQueueOptions? options = null)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        var recovered = QueueFileReader.Read(path);
        var queue = new DurableQueue(path, transport, options ?? new DurableQueueOptions(), recovered.Pending, recovered.LastSeq);
        if (recovered.Corrupt)
        {
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff");
            File.Move(path, aside);
            queue.CorruptCopyPath = aside;
        }

        if (recovered.NeedsRewrite || recovered.Corrupt)
        {
            QueueFileReader.Rewrite(path, recovered.Pending);
        }

        queue._file = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        queue._length = RandomAccess.GetLength(queue._file);
        queue._readOffset = queue._length;
        return queue;
    }

    /// <summary>Starts the sending worker.</summary>
    public void Start()
    {
        lock (_lock)
        {
            _worker ??= Task.Run(() => RunAsync(_stop.Token));
        }
    }

    /// <summary>Writes one record (a JSON object without line breaks) to the file and wakes the worker. False once closed.</summary>
    public bool Append(ReadOnlySpan<byte> json)
    {
        if (json.IndexOf(NewLine) >= 0)
        {
            throw new ArgumentException("A queued record is one line of JSON.", nameof(json));
        }

        lock (_lock)
        {
            if (_file is null || _killed)
            {
                return false;
            }

            var seq = _nextSeq + 1;
            var needed = json.Length + 24;
            if (_line.Length < needed)
            {
                _line = new byte[Math.Max(needed, _line.Length * 2)];
            }

            _line[0] = RecordMark;
            Utf8Formatter.TryFormat(seq, _line.AsSpan(1), out var digits);
            var at = 1 + digits;
            _line[at++] = (byte)' ';
            json.CopyTo(_line.AsSpan(at));
            at += json.Length;
            _line[at++] = NewLine;
            RandomAccess.Write(_file, _line.AsSpan(0, at), _length);
            _length += at;
            _nextSeq = seq;
            Interlocked.Increment(ref _queued);
            if (_wake.CurrentCount == 0)
            {
                _wake.Release();
            }
        }

        return true;
    }

    /// <summary>Asks the worker to try now rather than at the end of its back-off.</summary>
    public void Wake()
    {
        lock (_lock)
        {
            if (_wake.CurrentCount == 0)
            {
                _wake.Release();
            }
        }
    }

    /// <summary>Stops at once, as a killed process would: nothing more is written, an answer on its way is ignored.</summary>
    public void Kill()
    {
        _killed = true;
        lock (_lock)
        {
            _file?.Dispose();
            _file = null;
        }

        _stop.Cancel();
    }

    /// <summary>Stops the worker (a send in flight is abandoned and sent again at the next open) and closes the file.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        try
        {
            _worker?.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The worker's own failure was counted; closing goes on.
        }

        lock (_lock)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private async Task RunAsync(CancellationToken token)
    {
        var backOff = _options.FirstBackOff;
        try
        {
            while (!token.IsCancellationRequested)
            {
                ReadTail();
                if (_pending.Count == 0)
                {
                    TruncateWhenDrained();
                    await _wake.WaitAsync(token);
                    if (_options.Gather > TimeSpan.Zero)
                    {
                        await Task.Delay(_options.Gather, token);
                    }

                    continue;
                }

                var count = Math.Min(_options.BatchSize, _pending.Count);
                var batch = new ReadOnlyMemory<byte>[count];
                for (var i = 0; i < count; i++)
                {
                    batch[i] = _pending[i].Json;
                }

                var result = await SendAsync(batch, token);
                if (result == QueueSendResult.Failed)
                {
                    Interlocked.Increment(ref _failures);
                    await WaitBackOffAsync(backOff, token);
                    backOff = TimeSpan.FromTicks(Math.Min(backOff.Ticks * 2, _options.MaxBackOff.Ticks));
                    continue;
                }

                backOff = _options.FirstBackOff;
                if (!WriteAck(_pending[count - 1].Seq))
                {
                    return;
                }

                _pending.RemoveRange(0, count);
                Interlocked.Add(ref _queued, -count);
                Interlocked.Add(ref result == QueueSendResult.Acknowledged ? ref _acknowledged : ref _dropped, count);
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Stopped or killed.
        }
        catch (ObjectDisposedException) when (_killed)
        {
            // The file went with a kill.
        }
    }

    private async Task<QueueSendResult> SendAsync(ReadOnlyMemory<byte>[] batch, CancellationToken token)
    {
        try
        {
            return await _transport.SendAsync(batch, token);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception)
        {
            return QueueSendResult.Failed;
        }
    }

    // The jitter keeps many games that lost the same server from coming back in step.
    private static async Task WaitBackOffAsync(TimeSpan backOff, CancellationToken token)
    {
        var jitter = 0.8 + Random.Shared.NextDouble() * 0.4;
        await Task.Delay(TimeSpan.FromTicks((long)(backOff.Ticks * jitter)), token);
    }

    private void ReadTail()
    {
        long end;
        SafeFileHandle? file;
        lock (_lock)
        {
            end = _length;
            file = _file;
        }

        if (file is null || end <= _readOffset)
        {
            return;
        }

        var bytes = new byte[end - _readOffset];
        var read = 0;
        while (read < bytes.Length)
        {
            var n = RandomAccess.Read(file, bytes.AsSpan(read), _readOffset + read);
            if (n == 0)
            {
                break;
            }

            read += n;
        }

        QueueFileReader.AddRecords(bytes.AsSpan(0, read), _pending);
        _readOffset += read;
    }

    private void TruncateWhenDrained()
    {
        lock (_lock)
        {
            if (_file is null || _killed || _length != _readOffset || _length == 0)
            {
                return;
            }

            RandomAccess.SetLength(_file, 0);
            _length = 0;
            _readOffset = 0;
        }
    }

    private bool WriteAck(long seq)
    {
        Span<byte> line = stackalloc byte[24];
        line[0] = AckMark;
        Utf8Formatter.TryFormat(seq, line[1..], out var digits);
        line[1 + digits] = NewLine;
        lock (_lock)
        {
            if (_file is null || _killed)
            {
                return false;
            }

            RandomAccess.Write(_file, line[..(digits + 2)], _length);
            _length += digits + 2;
        }

        return true;
    }

    /// <summary>Whether bytes are one JSON object (used when recovering a file).</summary>
    internal static bool IsJsonObject(ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return false;
            }

            reader.Skip();
            return !reader.Read();
        }
        catch (JsonException)
        {
            return false;
        }
    }
}

using System.Net;
using System.Net.Http.Headers;
using Embervale.Contracts.Content;

namespace Embervale.Client.Tests.Content;

/// <summary>
/// The asset system's HTTP path to the real development server, except that every pack answers "200" with its
/// real length declared, sends up to 1 KB (never all of it) and then goes quiet until the request is cancelled or
/// the handler is disposed. Catalog files pass through untouched.
/// </summary>
internal sealed class StallingPackHandler : DelegatingHandler
{
    private const int BytesBeforeStall = 1024;

    private readonly Func<string, long> _sizeOf;
    private readonly CancellationTokenSource _disposed = new();
    private int _packRequests;

    /// <param name="sizeOf">The size of the pack with the given file name, as its catalog says.</param>
    public StallingPackHandler(Func<string, long> sizeOf)
        : base(new SocketsHttpHandler())
    {
        _sizeOf = sizeOf;
    }

    /// <summary>Pack requests that reached the stall.</summary>
    public int PackRequests => Volatile.Read(ref _packRequests);

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var name = request.RequestUri!.Segments[^1];
        if (name is CatalogFiles.CatalogName or CatalogFiles.HashName or CatalogFiles.SignatureName)
        {
            return base.SendAsync(request, cancellationToken);
        }

        Interlocked.Increment(ref _packRequests);
        var size = _sizeOf(Uri.UnescapeDataString(name));
        var content = new StreamContent(new StallingStream((int)Math.Min(BytesBeforeStall, size / 2), _disposed.Token));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        content.Headers.ContentLength = size;
        return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = content, RequestMessage = request });
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _disposed.Cancel();
            _disposed.Dispose();
        }

        base.Dispose(disposing);
    }

    /// <summary>Gives its bytes, then waits until cancelled (by the reader or by the handler's disposal).</summary>
    private sealed class StallingStream(int bytes, CancellationToken disposed) : Stream
    {
        private int _left = bytes;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            if (_left > 0)
            {
                var n = Math.Min(_left, buffer.Length);
                buffer.Span[..n].Fill((byte)'x');
                _left -= n;
                return n;
            }

            using var both = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, disposed);
            try
            {
                await Task.Delay(Timeout.Infinite, both.Token);
            }
            catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
            {
                throw new IOException("The connection was closed.");
            }

            throw new OperationCanceledException(cancellationToken);
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer, offset, count).GetAwaiter().GetResult();

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

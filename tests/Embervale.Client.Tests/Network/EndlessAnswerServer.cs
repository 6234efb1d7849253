using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Embervale.Client.Tests.Network;

/// <summary>
/// A loopback server whose every answer is "200 OK" followed by a body that never ends: it declares
/// <see cref="DeclaredLength"/> (or no length, ending with the connection) and then streams one small buffer
/// again and again until the client hangs up. Nothing of the declared size is ever held in memory here.
/// </summary>
internal sealed class EndlessAnswerServer : IDisposable
{
    private static readonly byte[] Chunk = Encoding.ASCII.GetBytes(new string('x', 8192));

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<TcpClient> _clients = new();
    private long _bytesSent;

    public EndlessAnswerServer(long? declaredLength)
    {
        DeclaredLength = declaredLength;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public long? DeclaredLength { get; }

    public string Address => "127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Body bytes written so far, over all connections.</summary>
    public long BytesSent => Interlocked.Read(ref _bytesSent);

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        while (_clients.TryDequeue(out var client))
        {
            client.Dispose();
        }

        _stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }

            _clients.Enqueue(client);
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            await SkipRequestHead(stream);
            var length = DeclaredLength is { } declared ? $"Content-Length: {declared}\r\n" : string.Empty;
            var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\n{length}Connection: close\r\n\r\n");
            await stream.WriteAsync(head, _stop.Token);
            while (!_stop.IsCancellationRequested)
            {
                await stream.WriteAsync(Chunk, _stop.Token);
                Interlocked.Add(ref _bytesSent, Chunk.Length);
            }
        }
        catch (Exception)
        {
            // The client hung up (as it should) or the server is stopping.
        }
        finally
        {
            client.Dispose();
        }
    }

    private async Task SkipRequestHead(NetworkStream stream)
    {
        var one = new byte[1];
        var tail = 0;
        while (tail < 4 && await stream.ReadAsync(one, _stop.Token) == 1)
        {
            tail = (one[0], tail) switch
            {
                ((byte)'\r', 0 or 2) => tail + 1,
                ((byte)'\n', 1 or 3) => tail + 1,
                ((byte)'\r', _) => 1,
                _ => 0,
            };
        }
    }
}

using Embervale.Contracts.Content;

namespace Embervale.Engine.Assets;

/// <summary>One pack being fetched: shared by every operation that needs it, cancelled when none does any more.</summary>
internal sealed class PackDownload
{
    private long _bytesDone;

    public PackDownload(CatalogPack pack)
    {
        Pack = pack;
    }

    public CatalogPack Pack { get; }

    public CancellationTokenSource Cancellation { get; } = new();

    public Task Task { get; set; } = Task.CompletedTask;

    /// <summary>How many operations still wait for this download; guarded by the downloader's lock.</summary>
    public int Interest { get; set; }

    public long BytesDone => Interlocked.Read(ref _bytesDone);

    public void AddBytes(long count) => Interlocked.Add(ref _bytesDone, count);
}

namespace Embervale.Engine.Assets;

/// <summary>
/// Turns stored bytes into an asset of <see cref="ResultType"/>. Decoders that touch the scene or the graphics device
/// say <see cref="OnMainThread"/>; the rest run on a worker beside the download and file reading. A decoder with a
/// <see cref="DirectedBase"/> also builds any concrete subclass of it that a caller asks for (the requested type
/// reaches it as <see cref="AssetSource.RequestedType"/>), and each such type is kept in memory on its own.
/// </summary>
public sealed record AssetDecoder(Type ResultType, bool OnMainThread, Func<AssetSource, object> Decode, Type? DirectedBase = null)
{
    internal bool IsDirectedAt(Type requested) =>
        DirectedBase is not null && requested != DirectedBase && DirectedBase.IsAssignableFrom(requested) && !requested.IsAbstract;

    internal bool CanProduce(Type requested) => requested.IsAssignableFrom(ResultType) || IsDirectedAt(requested);
}

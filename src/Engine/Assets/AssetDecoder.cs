namespace Embervale.Engine.Assets;

/// <summary>
/// Turns stored bytes into an asset of <see cref="ResultType"/>. Decoders that touch the scene or the graphics device
/// say <see cref="OnMainThread"/>; the rest run on a worker beside the download and file reading.
/// </summary>
public sealed record AssetDecoder(Type ResultType, bool OnMainThread, Func<AssetSource, object> Decode);

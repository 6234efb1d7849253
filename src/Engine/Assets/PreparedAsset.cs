namespace Embervale.Engine.Assets;

/// <summary>An asset read from its pack on a worker: the bytes, and the decoded value when decoding may run there.</summary>
internal sealed record PreparedAsset(AssetLocation Location, string Key, AssetSource Source, object? Value);

namespace Embervale.Engine.Assets;

/// <summary>An asset in memory with the load operations that hold it; it is unloaded when the last one is released.</summary>
internal sealed class LoadedAsset
{
    public LoadedAsset(AssetLocation location, string key, object asset)
    {
        Location = location;
        Key = key;
        Asset = asset;
    }

    public AssetLocation Location { get; }

    /// <summary>The address, with the requested class for directed kinds.</summary>
    public string Key { get; }

    public object Asset { get; }

    public List<LoadOperation> Holders { get; } = [];
}

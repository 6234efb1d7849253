namespace Embervale.Engine.Assets;

/// <summary>An asset in memory with the load operations that hold it; it is unloaded when the last one is released.</summary>
internal sealed class LoadedAsset
{
    public LoadedAsset(AssetLocation location, object asset)
    {
        Location = location;
        Asset = asset;
    }

    public AssetLocation Location { get; }

    public object Asset { get; }

    public List<LoadOperation> Holders { get; } = [];
}

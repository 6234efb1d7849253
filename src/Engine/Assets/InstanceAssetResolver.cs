using Embervale.Engine.Templates;

namespace Embervale.Engine.Assets;

/// <summary>
/// Resolves the asset references of a template being instantiated: each address of the catalog is loaded and held
/// by the instance until it is released, so the instance keeps alive what its fields point at. Addresses the catalog
/// does not know go to the engine's other resolvers (the built-in resources).
/// </summary>
internal sealed class InstanceAssetResolver : IAssetResolver
{
    private readonly AssetSystem _system;
    private readonly List<LoadOperation> _loads = [];

    public InstanceAssetResolver(AssetSystem system)
    {
        _system = system;
    }

    public int HeldCount => _loads.Count;

    public object? Resolve(string address, Type type)
    {
        if (_system.FindLocation(address) is not { } location || !_system.Types.CanProduce(location.Type, type))
        {
            return AssetResolvers.Default.Resolve(address, type);
        }
        var load = _system.StartLoad(location, type);
        load.WaitForCompletion();
        if (load.Status != AssetStatus.Succeeded)
        {
            load.Release();
            return null;
        }
        _loads.Add(load);
        return load.Result;
    }

    public void ReleaseAll()
    {
        foreach (var load in _loads)
        {
            load.Release();
        }
        _loads.Clear();
    }
}

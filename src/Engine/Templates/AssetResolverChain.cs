namespace Embervale.Engine.Templates;

/// <summary>
/// One runtime's resolvers for templates that name assets (the asset system, the built-in resources): the one
/// added last is asked first, and the first that knows an address wins.
/// </summary>
public sealed class AssetResolverChain : IAssetResolver
{
    private readonly object _lock = new();
    private IAssetResolver[] _chain = [];

    public IReadOnlyList<IAssetResolver> Resolvers => Volatile.Read(ref _chain);

    public void Add(IAssetResolver resolver)
    {
        ArgumentNullException.ThrowIfNull(resolver);
        lock (_lock)
        {
            if (!_chain.Contains(resolver))
            {
                _chain = [resolver, .. _chain];
            }
        }
    }

    public void Remove(IAssetResolver resolver)
    {
        lock (_lock)
        {
            _chain = _chain.Where(r => r != resolver).ToArray();
        }
    }

    public object? Resolve(string address, Type type)
    {
        foreach (var r in Volatile.Read(ref _chain))
        {
            var found = r.Resolve(address, type);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}

namespace Embervale.Engine.Templates;

/// <summary>
/// The resolvers templates use when the caller gives none: the asset system and the built-in resources register
/// here; the first that knows an address wins.
/// </summary>
public static class AssetResolvers
{
    private static readonly List<IAssetResolver> Chain = new();

    public static IAssetResolver Default { get; } = new ChainResolver();

    public static void Add(IAssetResolver resolver)
    {
        if (!Chain.Contains(resolver))
        {
            Chain.Insert(0, resolver);
        }
    }

    public static void Remove(IAssetResolver resolver) => Chain.Remove(resolver);

    private sealed class ChainResolver : IAssetResolver
    {
        public object? Resolve(string address, Type type)
        {
            foreach (var r in Chain)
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
}

namespace Embervale.Engine.Templates;

/// <summary>
/// The resolvers templates use when the caller gives none: the current runtime's <see cref="AssetResolverChain"/>,
/// where the asset system and the built-in resources register.
/// </summary>
public static class AssetResolvers
{
    /// <summary>Resolves through the chain of the runtime current when it is asked (nothing outside a runtime).</summary>
    public static IAssetResolver Default { get; } = new CurrentChain();

    public static void Add(IAssetResolver resolver) => EngineRuntime.Require("Asset resolvers").GetOrAddSystem<AssetResolverChain>().Add(resolver);

    public static void Remove(IAssetResolver resolver) => EngineRuntime.Current?.GetSystem<AssetResolverChain>()?.Remove(resolver);

    private sealed class CurrentChain : IAssetResolver
    {
        public object? Resolve(string address, Type type) => EngineRuntime.Current?.GetSystem<AssetResolverChain>()?.Resolve(address, type);
    }
}

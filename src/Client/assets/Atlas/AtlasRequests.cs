using Embervale.Engine;

namespace Morvane.Atlas;

/// <summary>
/// Where images ask for an atlas by name the first time one of its sprites is shown; the atlas manager of the
/// current runtime answers through the callback (or not at all).
/// </summary>
public static class AtlasRequests
{
    /// <summary>The listeners of the current runtime.</summary>
    public static AtlasRequestListeners Current => EngineRuntime.Require("Atlas requests").GetOrAddSystem<AtlasRequestListeners>();

    public static event Action<string, Action<SpriteAtlas>>? Requested
    {
        add => Current.Requested += value;
        remove => Current.Requested -= value;
    }

    /// <summary>Asks for the atlas; true when someone listens (never outside a runtime).</summary>
    public static bool Request(string atlasName, Action<SpriteAtlas> callback) =>
        EngineRuntime.Current?.GetSystem<AtlasRequestListeners>() is { } listeners && listeners.Request(atlasName, callback);
}

namespace Morvane.Atlas;

/// <summary>Who answers atlas requests in one runtime (the atlas manager, once initialised).</summary>
public sealed class AtlasRequestListeners
{
    public event Action<string, Action<SpriteAtlas>>? Requested;

    /// <summary>Asks for the atlas; true when someone listens.</summary>
    public bool Request(string atlasName, Action<SpriteAtlas> callback)
    {
        if (Requested is not { } handlers)
        {
            return false;
        }

        handlers(atlasName, callback);
        return true;
    }
}

namespace Morvane.Atlas;

/// <summary>
/// Where images ask for an atlas by name the first time one of its sprites is shown; the atlas manager answers
/// through the callback (or not at all).
/// </summary>
public static class AtlasRequests
{
    public static event Action<string, Action<SpriteAtlas>>? Requested;

    /// <summary>Asks for the atlas; true when someone listens.</summary>
    public static bool Request(string atlasName, Action<SpriteAtlas> callback)
    {
        if (Requested is not { } handlers)
        {
            return false;
        }

        handlers(atlasName, callback);
        return true;
    }
}

using Embervale.Engine;

namespace Morvane.Atlas;

/// <summary>Registers the atlases its template carries while the template's instance lives.</summary>
public sealed class AtlasLoader : Behaviour
{
    public List<SpriteAtlas> atlases = new();

    /// <summary>Set once the runtime began quitting: the shared flag of every loader of that runtime.</summary>
    private static bool IsShuttingDown => EngineRuntime.Current is { QuitRequested: true };

    public void LoadAtlas()
    {
        foreach (var atlas in atlases)
        {
            LogUtil.Instance.Debug("Add Atlas " + atlas.Name);
            AtlasManager.InstanceOrNull?.AddPrefabAtlas(atlas);
        }
    }

    public void UnloadAtlas()
    {
        if (IsShuttingDown)
        {
            return;
        }

        foreach (var atlas in atlases)
        {
            LogUtil.Instance.Debug("Remove Atlas " + atlas.Name);
            AtlasManager.InstanceOrNull?.RemovePrefabAtlas(atlas);
        }

        atlases.Clear();
    }

    protected override void Awake() => LoadAtlas();
}

/*
 * Hands the atlases listed on a template to the atlas manager when the instance awakes, adding one
 * reference for each list entry. UnloadAtlas gives those references back and empties the list, so
 * calling it again removes nothing.
 */
using Embervale.Engine;

namespace Morvane.Atlas;

/// <summary>Registers the atlases its template carries while the template's instance lives.</summary>
public sealed class AtlasLoader : Behaviour
{
    /// <summary>
    /// Static, so one quit notice turns UnloadAtlas into a no-op in every loader.
    /// </summary>
    private static bool _isShuttingDown;

    public List<SpriteAtlas> atlases = new();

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
        if (_isShuttingDown)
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

    protected override void OnApplicationQuit() => _isShuttingDown = true;
}

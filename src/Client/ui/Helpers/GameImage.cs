/*
 * Shows a sprite fetched by atlas and sprite name, and remembers the atlas name so that it can be
 * handed back to the atlas manager. Loading another sprite, unloading and destruction all go
 * through ReleaseAtlas, which needs the old Sprite and the old name still in place, so it runs
 * before either is replaced.
 */
using Embervale.Engine;
using Embervale.Engine.UI;

/// <summary>An image whose sprite comes from the atlas manager; it releases the atlas it used when it changes sprite or goes away.</summary>
public class GameImage : Image
{
    private string? _currentImageAtlas;

    public string? CurrentAtlas => _currentImageAtlas;

    public void LoadSprite(string atlasName, string spriteName) => TryLoadSprite(atlasName, spriteName);

    public bool TryLoadSprite(string atlasName, string spriteName)
    {
        var atlases = Morvane.Atlas.AtlasManager.InstanceOrNull;
        // A failed lookup returns before anything is released, so the current sprite and its atlas
        // stay in use.
        if (atlases is null || !atlases.TryGetSprite(atlasName, spriteName, out var sprite) || sprite is null)
        {
            return false;
        }

        // The new sprite is already in hand when the old atlas is released, even if both come from
        // the same atlas.
        ReleaseAtlas();
        _currentImageAtlas = atlasName;
        Sprite = sprite;
        return true;
    }

    public void UnloadSprite()
    {
        ReleaseAtlas();
        Sprite = null;
    }

    public void SetColor(float r, float g, float b) => Color = new Color(r, g, b, 1f);

    public void SetColorAlpha(float r, float g, float b, float a) => Color = new Color(r, g, b, a);

    protected override void OnDestroy()
    {
        ReleaseAtlas();
        base.OnDestroy();
    }

    private void ReleaseAtlas()
    {
        // Nothing is released without both a sprite and a recorded atlas name; the name is
        // forgotten either way, so a second call releases nothing.
        if (Sprite is not null && _currentImageAtlas is not null)
        {
            Morvane.Atlas.AtlasManager.InstanceOrNull?.ReleaseSprite(_currentImageAtlas);
        }

        _currentImageAtlas = null;
    }
}

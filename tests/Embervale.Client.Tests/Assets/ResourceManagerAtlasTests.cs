/*
 * Checks that an atlas loaded by address arrives with a usable texture, and that releasing the
 * atlas is all the caller owes.
 */
using Embervale.Engine.Graphics;
using Morvane.Atlas;

namespace Embervale.Client.Tests.Assets;

public sealed class ResourceManagerAtlasTests : AssetManagersFixture
{
    [Fact]
    public void AnAtlasLoadedByAddressComesWithItsTexture()
    {
        SpriteAtlas? atlas = null;
        Resources.LoadSpriteAtlasAsync("Atlases/Runtime_Items.spriteatlas", a => atlas = a);
        StepUntil(() => atlas is not null);

        Assert.NotNull(atlas!.Texture);
        Assert.Equal((128, 32), (atlas.Texture.Width, atlas.Texture.Height));
        var shield = Assert.IsType<Sprite>(atlas.GetSprite("shield"));
        // The placeholder texture is not null either, so only comparing identity shows that the
        // real one was put in place.
        Assert.NotSame(Texture2D.Missing, shield.Texture);
        Assert.Equal(new Embervale.Engine.RectF(32, 0, 32, 32), shield.Rect);

        // The encoded texture went back at once; the atlas is the one reference left.
        Assert.Equal(1, Assets.LoadedAssetCount);
        Resources.ReleaseSpriteAtlas(atlas);
        Assert.Equal(0, Assets.LoadedAssetCount);
    }
}

using Morvane.Atlas;

namespace Embervale.Client.Tests.Assets;

public sealed class SpriteAtlasTests
{
    [Fact]
    public void LookupsFollowEditsOfTheSpriteListAndKeepTheFirstOfARepeatedName()
    {
        var first = new AtlasSprite { name = "a", x = 1 };
        var atlas = new SpriteAtlas { sprites = [first, new AtlasSprite { name = "a", x = 2 }] };

        Assert.Same(first, atlas.GetSprite("a"));
        Assert.Null(atlas.GetSprite("b"));

        first.name = "b";
        Assert.Same(first, atlas.GetSprite("b"));
        Assert.Equal(2, atlas.GetSprite("a")!.x);

        atlas.sprites.Add(new AtlasSprite { name = "c" });
        Assert.NotNull(atlas.GetSprite("c"));
    }
}

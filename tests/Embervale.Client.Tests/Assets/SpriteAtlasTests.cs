/*
 * Checks that lookups by name stay right when sprites are renamed or added after an earlier
 * lookup.
 */
using Morvane.Atlas;

namespace Embervale.Client.Tests.Assets;

public sealed class SpriteAtlasTests
{
    [Fact]
    public void LookupsFollowEditsOfTheSpriteListAndKeepTheFirstOfARepeatedName()
    {
        var first = new AtlasSprite { name = "a", x = 1 };
        var atlas = new SpriteAtlas { sprites = [first, new AtlasSprite { name = "a", x = 2 }] };

        Assert.Same(first, atlas.GetRegion("a"));
        Assert.Null(atlas.GetRegion("b"));

        first.name = "b";
        Assert.Same(first, atlas.GetRegion("b"));
        // With the first entry renamed, the name a falls to the second one, whose x is 2.
        Assert.Equal(2, atlas.GetRegion("a")!.x);

        atlas.sprites.Add(new AtlasSprite { name = "c" });
        Assert.NotNull(atlas.GetRegion("c"));
    }
}

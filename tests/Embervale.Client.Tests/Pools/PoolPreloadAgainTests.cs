/*
 * Runs Preload twice with no Cleanup between, and checks that the second run destroys the first
 * container and its parked object, releases the first load and leaves working handles.
 */
using Embervale.Engine;
using Gameplay.Common.ObjectMapper;
using Managers;

namespace Embervale.Client.Tests.Pools;

public sealed class PoolPreloadAgainTests : IDisposable
{
    private readonly PoolFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void APreloadWithoutACleanUpFirstGivesBackWhatTheLastOneHeld()
    {
        _f.Content.Add(PoolManager.PoolObjectContainerKey, "Coin");
        _f.Lua("DEFAULT_POOL_TIMEOUT = 300 POOL_SIZE_CONFIG = { Coin = 2 }");
        _f.Preload();
        var firstContainer = _f.Pools.PoolContainer!;
        var parked = _f.Take("Coin", out _);
        _f.Pools.FreeInstantiateAsset(parked);

        _f.Preload();

        Assert.True(firstContainer.IsDestroyed);
        Assert.True(parked.IsDestroyed);
        Assert.Single(_f.Content.Loads, l => !l.IsReleased);
        // Two copies are made up front per preload; entries left over from the first run would
        // push this above 2.
        Assert.Equal(2, _f.Pools.IndexedObjectCount);
        var coin = _f.Take("Coin", out var index);
        Assert.Same(coin, GameObjectMapper.GetObjectByIndex(index));
    }
}

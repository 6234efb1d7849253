/*
 * Checks that a pooled object with a Lua script gets a fresh instance table each time it is taken.
 * The test fills the in-memory container, defines the Lua module, preloads, then takes, frees and
 * takes again through the Take helper. It runs with and without reloadLua and expects the same
 * result.
 */
using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.Templates;
using LuaManager;
using Managers;

namespace Embervale.Client.Tests.Pools;

public sealed class PoolLuaComponentTests : IDisposable
{
    private readonly PoolFixture _f = new();

    /// <summary>
    /// Registered before a template is read, so that the type name LuaManager.LuaBehaviour can be
    /// resolved.
    /// </summary>
    public PoolLuaComponentTests() => ComponentRegistry.RegisterAssembly(typeof(LuaBehaviour).Assembly);

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnObjectFreedFromItsScriptComesBackBoundToANewInstanceTable(bool reloadLua)
    {
        _f.Content.Bundles[PoolManager.PoolObjectContainerKey] = [[Template.FromJson("""
            { "id": 1, "name": "Coin", "components": [ { "type": "LuaManager.LuaBehaviour", "fields": { "moduleName": "CoinView" } } ] }
            """, "Coin.json")]];
        // The module counts its calls to new and numbers each table, which shows later whether a
        // table was made again or reused.
        _f.Lua("""
            DEFAULT_POOL_TIMEOUT = 300
            CoinView = { made = 0 }
            function CoinView.new(self) CoinView.made = CoinView.made + 1 return { number = CoinView.made } end
            """);
        _f.Preload();
        var first = Take(reloadLua, out var coin);
        Assert.Equal(1L, first.Get("number"));

        // What a script does when it gives the object back: unbind it, then park it.
        coin.GetComponent<LuaBehaviour>()!.FreeLua();
        _f.Pools.FreeInstantiateAsset(coin);

        var again = Take(reloadLua, out var same);
        Assert.Same(coin, same);
        // The same object with number 2 means that new ran once more.
        Assert.Equal(2L, again.Get("number"));
        Assert.Same(again, coin.GetComponent<LuaBehaviour>()!.LuaSelfTable);
    }

    private LuaTable Take(bool reloadLua, out SceneObject obj)
    {
        var table = _f.Pools.GetInstantiatedPoolLuaComponent("Coin", Vector3.Zero, null, false, "CoinView", reloadLua, out var index);
        // The pool call returns the Lua table, so the object behind it is looked up by its index.
        obj = Gameplay.Common.ObjectMapper.GameObjectMapper.GetObjectByIndex(index)!;
        Assert.NotNull(table);
        return table!;
    }
}

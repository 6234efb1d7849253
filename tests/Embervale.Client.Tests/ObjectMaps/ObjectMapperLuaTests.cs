/*
 * Runs Lua snippets against PoolManager and the object maps, where scripts hold engine objects as
 * integer handles. Each test registers a pooled asset with PoolFixture, preloads the pools and
 * runs a script that leaves its results in globals, which the C# side then reads back.
 * Registration and Lua pool settings have to come before Preload, which builds the pools from
 * them.
 */
using Embervale.Client.Tests.Pools;
using Embervale.Engine;
using Gameplay.Common.ObjectMapper;
using Managers;

namespace Embervale.Client.Tests.ObjectMaps;

/// <summary>Scripts pass numbers: the maps and the pools as the scripts reach them.</summary>
public sealed class ObjectMapperLuaTests : IDisposable
{
    private readonly PoolFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void ScriptsTakeAndFreePooledObjectsByNumber()
    {
        _f.Content.Add(PoolManager.PoolObjectContainerKey, "Unit");
        _f.Preload();
        var board = GameObjectMapper.AddObjectToGeneralMap(new SceneObject("Board"));
        // With two dollar signs only doubled braces interpolate, so the board's handle enters the
        // script as a plain number. The object is freed and taken again, and __same is true only
        // if the pool gives back the same handle.
        var lua = _f.Lua($$"""
            local pools = Managers.PoolManager.Instance
            local maps = Gameplay.Common.ObjectMapper
            local index = pools:GetInstantiatedPoolAssetIndex_2("Unit", 1, 2, 3, {{board}}, false)
            __name = maps.GameObjectMapper.GetObjectByIndex(index).Name
            __inPool = pools:IsAssetInPool("Unit")
            pools:FreeInstantiateAssetIndex(index)
            __again = pools:GetInstantiatedPoolAssetIndex_2("Unit", 0, 0, 0, {{board}}, true)
            __same = index == __again
            __missing = maps.ImageObjectMapper.GetImageByIndex(5) == nil
            """);

        Assert.Equal("Unit", lua.luaEnv!.GetGlobal("__name"));
        Assert.Equal(true, lua.luaEnv.GetGlobal("__inPool"));
        Assert.Equal(true, lua.luaEnv.GetGlobal("__same"));
        Assert.Equal(true, lua.luaEnv.GetGlobal("__missing"));
        // An unknown handle gives the script nil rather than an error, and leaves this message in
        // the log.
        Assert.True(_f.Log.Has("Image Not Found With Index => 5"));
    }

    [Fact]
    public void ScriptsReadPoolSettingsAndAskForComponentsByKind()
    {
        _f.Content.Add(PoolManager.PoolObjectContainerKey, "Unit");
        // Sets the pool size for "Unit" to 2, which shows below as two free objects right after
        // preloading.
        _f.Lua("POOL_SIZE_CONFIG = { Unit = 2 } POOL_TIMEOUT_CONFIG = { Unit = -1 } DEFAULT_POOL_TIMEOUT = 45.5");
        _f.Preload();
        Assert.Equal(2, _f.Pools.Pools["Unit"].FreeCount);
        Assert.Equal(45.5f, _f.Pools.DefaultPoolTimeout);

        var lua = _f.Lua("""
            local t, index = Managers.PoolManager.Instance:GetInstantiatedPoolComponent("Unit", Engine.Vector3(0, 0, 0), nil, false, "Transform")
            __name = t.SceneObject.Name
            __index = index
            local none, missing = Managers.PoolManager.Instance:GetInstantiatedPoolComponent("Unit", Engine.Vector3(0, 0, 0), nil, false, "NoSuchKind")
            __missing = missing
            """);
        Assert.Equal("Unit", lua.luaEnv!.GetGlobal("__name"));
        // Two objects were preloaded, with handles 0 and 1, and the test does not care which is
        // handed out.
        Assert.InRange(Convert.ToInt32(lua.luaEnv.GetGlobal("__index")), 0, 1);
        // An unknown component kind is reported as -1 in the second result. Lua integers arrive as
        // long, hence the L.
        Assert.Equal(-1L, lua.luaEnv.GetGlobal("__missing"));
    }
}

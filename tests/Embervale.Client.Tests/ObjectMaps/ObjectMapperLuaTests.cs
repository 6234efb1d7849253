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
        int board = GameObjectMapper.AddObjectToGeneralMap(new SceneObject("Board"));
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
        Assert.True(_f.Log.Has("Image Not Found With Index => 5"));
    }
}

/*
 * Checks that a host collection exposed to Lua as read-only refuses every change tried here, yet
 * stays readable and still reaches host operations as the real object. The first test goes through
 * map properties of AtlasManager, the second through a list pushed once as writable and once with
 * PushReadOnly.
 */
using Morvane.Atlas;

namespace Embervale.Client.Tests.LuaBridge;

/// <summary>A collection behind a read-only property: readable from Lua, never changed from Lua.</summary>
public sealed class LuaReadOnlyCollectionTests
{
    /// <summary>
    /// Writing an entry's own value back is refused just like removing it, adding a key or using
    /// the index form.
    /// </summary>
    [Theory]
    [InlineData("atlases.LoadedRuntimeAtlas.Hero = atlases.LoadedRuntimeAtlas.Hero")]
    [InlineData("atlases.LoadedRuntimeAtlas.Hero = nil")]
    [InlineData("atlases.LoadedRuntimeAtlas.Other = 1")]
    [InlineData("atlases.LoadedPrefabAtlas['x'] = 1")]
    public void Entries_of_a_read_only_map_refuse_writes_and_removals(string source)
    {
        using var lua = new LuaFixture();
        var manager = new Embervale.Engine.SceneObject("AtlasManagers").AddComponent<AtlasManager>();
        // The host fills the map directly; only access from scripts is restricted.
        manager.LoadedRuntimeAtlas["Hero"] = new AtlasContainer();
        try
        {
            lua.Run("atlases = Morvane.Atlas.AtlasManager.Instance");
            var message = lua.Fails(source);
            Assert.Contains("cannot be written or removed: the host collection is read-only to scripts", message);
            Assert.Equal(true, lua.Eval("atlases.LoadedRuntimeAtlas.Hero ~= nil and #atlases.LoadedRuntimeAtlas == 1 and atlases.LoadedRuntimeAtlas.Count == 1"));
            // Two reads of the property must give the same userdata, so scripts can compare or key
            // by it.
            Assert.Equal(true, lua.Eval("rawequal(atlases.LoadedRuntimeAtlas, atlases.LoadedRuntimeAtlas)"));
            Assert.Single(manager.LoadedRuntimeAtlas);
        }
        finally
        {
            manager.LoadedRuntimeAtlas.Clear();
        }
    }

    [Fact]
    public void ChangingOperationsOfAReadOnlyHostListFailAndTheHostStillGetsTheList()
    {
        using var lua = new LuaFixture();
        var keys = new List<string> { "b", "a" };
        lua.Env.Bridge.PushAny(lua.Env.State.Handle, keys);
        lua.Env.State.SetGlobal("WRITABLE");
        // Host lists are zero-based in Lua, so writing index 2 of a two-element list appends.
        lua.Run("WRITABLE[2] = 'c'");
        Assert.Equal(["b", "a", "c"], keys);

        // The pack manager sorts a key list it is given; a read-only view hands over the list itself.
        lua.Env.Bridge.PushReadOnly(lua.Env.State.Handle, keys);
        lua.Env.State.SetGlobal("VIEW");
        Assert.Contains("Engine.StringList (read-only) is read-only to scripts; 'Add' would change it", lua.Fails("VIEW:Add('d')"));
        Assert.Contains("'Clear' would change it", lua.Fails("VIEW:Clear()"));
        Assert.Contains("cannot be written or removed", lua.Fails("VIEW[0] = 'z'"));
        // VIEW and WRITABLE stand for one list but are distinct userdata, so the read-only mark
        // doesn't spread to the writable one.
        Assert.Equal(true, lua.Eval("VIEW:Contains('a') and VIEW[0] == 'b' and #VIEW == 3 and not rawequal(VIEW, WRITABLE)"));
        Assert.Equal(false, lua.Eval("Managers.DownloadableManager.Instance:IsDlcDownloading(VIEW)"));
        // The order went from b, a, c to a, b, c, which a sort of a copy would not show, and the
        // refused Add, Clear and write left no trace.
        Assert.Equal(["a", "b", "c"], keys);
    }
}

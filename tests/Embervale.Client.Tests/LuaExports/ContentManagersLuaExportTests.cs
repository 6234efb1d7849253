/*
 * Checks what scripts can reach on the content managers when no content server is running, so the
 * answers tested are mostly those for empty, missing or unknown input. The constructor builds a
 * Lua fixture for each test and adds the managers that scripts find through Instance. Tests then
 * use Run for statements, Eval for a value and Fails for the error text of a chunk that must not
 * succeed. The last theory guards the other side: members left out of the export, and read-only
 * ones, have to raise an error.
 */
using Embervale.Client.Tests.LuaBridge;
using Embervale.Engine;
using Managers;
using Morvane.Atlas;

namespace Embervale.Client.Tests.LuaExports;

/// <summary>The content and asset managers as a script on a real Lua state reaches them, without a content server.</summary>
public sealed class ContentManagersLuaExportTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public ContentManagersLuaExportTests()
    {
        _lua.Managers.AddComponent<ResourceManager>();
        _lua.Managers.AddComponent<AtlasManager>();
        // This manager is reached through its static Instance and no component is added for it
        // here, so it is cleaned up first to keep a test from depending on what an earlier one
        // left.
        DownloadableManager.Instance.Cleanup();
    }

    public void Dispose()
    {
        _lua.Dispose();
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void TheBundleOverrideIsReadOnTheClassAndDecidesTheBundle(int id)
    {
        // Only the host sets the override (a script's write is refused, see ReadOnlySettingsLuaExportTests).
        PatchManager.HackBundleId = id;

        Assert.Equal(id, PatchManager.HackBundleId);
        Assert.Equal((long)id, _lua.Eval("PatchManager.HackBundleId"));
        Assert.Equal((long)PatchManager.Instance.Bundle, _lua.Eval("PatchManager.Instance.Bundle"));
        // With 7 the override itself must come out as the bundle. With -1 the bundle is decided
        // elsewhere, so the script's value is only compared with the host's.
        if (id != -1)
        {
            Assert.Equal((long)id, _lua.Eval("PatchManager.Instance.Bundle"));
        }
    }

    [Fact]
    public void PackQueriesTakeAHostTextListWhichTheQuerySortsInPlace()
    {
        // After the Add the length is 1, so keys[#keys] writes index 1 and the list reads b, a.
        // IsDlcDownloading sorts that same list, which is why keys[0] is "a" afterwards.
        _lua.Run("""
            keys = Engine.StringList()
            keys:Add("b")
            keys[#keys] = "a"
            downloading = Managers.DownloadableManager.Instance:IsDlcDownloading(keys)
            first = keys[0]
            """);

        Assert.Equal(false, _lua.Eval("downloading"));
        Assert.Equal("a", _lua.Eval("first"));
        Assert.Equal(2L, _lua.Eval("#keys"));
        // A handle comes back even though nothing is being downloaded, so scripts can wait on it
        // without a nil check.
        Assert.Equal(false, _lua.Eval("Managers.DownloadableManager.Instance:GetDownloadingDlcHandle(keys) == nil"));
        Assert.Equal(false, _lua.Eval("Managers.DownloadableManager.Instance:IsDlcDownloading({ 'a' })"));
        // A plain Lua table is accepted as a list if its elements are strings. The error counts
        // the manager before the colon as argument 1, making the keys argument 2, and numbers the
        // elements from one as Lua does.
        Assert.Contains("IsDlcDownloading: bad argument #2 (element [1]: string expected, got table)",
            _lua.Fails("Managers.DownloadableManager.Instance:IsDlcDownloading({ {} })"));
    }

    [Fact]
    public void BuiltInResourcesLoadByPathAndMissingOnesAreNil()
    {
        _lua.Run("""
            local template = Common.ResourceExtensions.LoadGameObject("Scenes/Start")
            name = template.Name
            made = template:Instantiate(nil)
            """);

        Assert.Equal(BuiltInResources.LoadTemplate("Scenes/Start").Name, _lua.Eval("name"));
        var made = Assert.IsType<SceneObject>(_lua.Eval("made"));
        Assert.Equal("Main Camera", made.Name);
        Assert.NotNull(made.GetComponent<Embervale.Engine.Graphics.Camera>());
        // A path that leads nowhere gives nil, so scripts test the result and need no error
        // handling.
        Assert.Null(_lua.Eval("Common.ResourceExtensions.LoadGameObject('Scenes/NoSuchScene')"));
        Assert.Null(_lua.Eval("Common.ResourceExtensions.LoadVideoClip('Videos/NoSuchClip')"));
    }

    [Fact]
    public void EmptyAtlasOrSpriteNamesAnswerFalseWithNoSprite()
    {
        // TryGetSprite hands the script two results, the flag and then the sprite. The count of
        // zero shows that an empty atlas name leaves no entry behind.
        _lua.Run("""
            found, sprite = Morvane.Atlas.AtlasManager.Instance:TryGetSprite("", "sword")
            count = #Morvane.Atlas.AtlasManager.Instance.LoadedRuntimeAtlas
            """);

        Assert.Equal(false, _lua.Eval("found"));
        Assert.Null(_lua.Eval("sprite"));
        Assert.Equal(0L, _lua.Eval("count"));
    }

    [Fact]
    public void AnUnknownPreloadedNameGivesNilAndTheManagersCleanUpFromScripts()
    {
        Assert.Null(_lua.Eval("Managers.ResourceManager.Instance:InstantiatePreloadGameObject('Nope', nil, Engine.Vector3.zero)"));
        // Nothing has been loaded at this point, so the chunk also shows that each cleanup call
        // copes with having nothing to release.
        _lua.Run("""
            Managers.ResourceManager.Instance:Cleanup()
            Managers.FontManager.Instance:Cleanup()
            Managers.DownloadableManager.Instance:Cleanup()
            Morvane.Atlas.AtlasManager.Instance:Clear()
            """);

        // Both values are read on the host because scripts cannot reach either member, as the rows
        // of the next theory show.
        Assert.False(FontManager.Instance.fontHandle.IsValid);
        Assert.Equal(0, ResourceManager.Instance.PreloadedCount);
    }

    /// <summary>
    /// Reading an unlisted member raises an error instead of giving nil, so a misspelt name shows
    /// up at once. The rows without return are assignments, which are statements in Lua, and they
    /// expect the read-only message.
    /// </summary>
    [Theory]
    [InlineData("return PatchManager.Instance.IsValidApkVersion", "'IsValidApkVersion' is not a member of PatchManager")]
    [InlineData("return PatchManager.Instance.ConfirmedUsingMobileDataToDownload", "'ConfirmedUsingMobileDataToDownload' is not a member of PatchManager")]
    [InlineData("return PatchManager.ToMB(1)", "'ToMB' is not a member of PatchManager")]
    [InlineData("return Managers.DownloadableManager.MakeSearchKey(nil)", "'MakeSearchKey' is not a member of Managers.DownloadableManager")]
    [InlineData("return Managers.ResourceManager.Instance.PreloadedCount", "'PreloadedCount' is not a member of Managers.ResourceManager")]
    [InlineData("return Managers.ResourceManager.Instance:OnLowMemory()", "'OnLowMemory' is not a member of Managers.ResourceManager")]
    [InlineData("return Morvane.Atlas.AtlasManager.Instance:LoadRuntimeAtlas('Runtime_Items')", "'LoadRuntimeAtlas' is not a member of Morvane.Atlas.AtlasManager")]
    [InlineData("return Morvane.Atlas.AtlasManager.Instance.AtlasRequested", "'AtlasRequested' is not a member of Morvane.Atlas.AtlasManager")]
    [InlineData("return Managers.FontManager.Instance.fontHandle", "'fontHandle' is not a member of Managers.FontManager")]
    [InlineData("return Managers.FontManager.Instance.FallbackFont", "'FallbackFont' is not a member of Managers.FontManager")]
    [InlineData("PatchManager.Instance.Bundle = 3", "property 'Bundle' of PatchManager is read-only")]
    [InlineData("PatchManager.Instance.ApkSetting = nil", "property 'ApkSetting' of PatchManager is read-only")]
    [InlineData("Morvane.Atlas.AtlasManager.Instance.LoadedPrefabAtlas = nil", "property 'LoadedPrefabAtlas' of Morvane.Atlas.AtlasManager is read-only")]
    public void UnlistedMembersStayOutOfReach(string chunk, string message)
    {
        Assert.Contains(message, _lua.Fails(chunk));
    }
}

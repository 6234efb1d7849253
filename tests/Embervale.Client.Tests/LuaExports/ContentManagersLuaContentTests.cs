/*
 * Runs Lua snippets in a real Lua environment and checks what the resource, atlas, download, font
 * and patch managers do for them. Each test sends source through Lua, which leaves its results in
 * Lua globals, and reads them back with Global. Where a manager answers through a callback,
 * StepUntil advances the host until the callback has set its global. The base fixture supplies the
 * managers, the host and the content server, so it is initialized before the environment is
 * created. Tests that load assets give them back and then expect the asset counts to be zero.
 */
using System.Numerics;
using Embervale.Client.Tests.Assets;
using Embervale.Engine;
using Embervale.Engine.Assets;
using Embervale.Engine.Graphics;
using LuaManager;
using Managers;

namespace Embervale.Client.Tests.LuaExports;

/// <summary>Scripts on a real Lua state driving the content and asset managers against the development server's content.</summary>
public sealed class ContentManagersLuaContentTests : AssetManagersFixture
{
    /// <summary>
    /// Script errors collect here for the whole test through the Reported handler, so a reader has
    /// to skip the ones from earlier chunks.
    /// </summary>
    private readonly List<LuaScriptError> _errors = new();
    private LuaEnv _env = null!;

    public override async Task InitializeAsync()
    {
        // The base fixture comes up before the Lua environment and goes down after it, which is
        // why DisposeAsync uses the opposite order.
        await base.InitializeAsync();
        var errors = new LuaErrors();
        errors.Reported += _errors.Add;
        _env = LuaEnv.Create(_ => null, LuaExportRegistry.Default, errors);
    }

    public override Task DisposeAsync()
    {
        _env.Dispose();
        return base.DisposeAsync();
    }

    [Theory]
    [InlineData("Runtime_Items", "sword", true)]
    [InlineData("Runtime_Items", "nope", false)]
    [InlineData("Runtime_NoSuchAtlas", "sword", false)]
    public void ASpriteComesBackWithItsFoundFlagAndTheScriptGivesTheAtlasBack(string atlas, string sprite, bool found)
    {
        // The rows cover a hit, a loaded atlas without the sprite, and an atlas that does not
        // exist. In the second row found is false yet loaded is true, so the script has to release
        // on loaded; releasing on found would leave the atlas behind.
        Lua($"""
            local atlases = Morvane.Atlas.AtlasManager.Instance
            found, sprite = atlases:TryGetSprite("{atlas}", "{sprite}")
            loaded = atlases.LoadedRuntimeAtlas["{atlas}"] ~= nil
            if loaded then atlases:ReleaseSprite("{atlas}") end
            """);

        Assert.Equal(found, Global("found"));
        Assert.Equal(found ? sprite : null, (Global("sprite") as Sprite)?.Name);
        // Whether the atlas stays loaded depends on the atlas name alone, not on whether the
        // sprite was found.
        Assert.Equal(atlas == "Runtime_Items", Global("loaded"));
        Assert.Empty(Atlases.LoadedRuntimeAtlas);
        Assert.Equal(0, Assets.LoadedAssetCount);
    }

    [Fact]
    public void ScriptsMakeAddressedInstancesBothWaysAndGiveThemBack()
    {
        // Results go into globals because a local ends with its chunk and Global could not read it
        // afterwards.
        Lua("""
            local resources = Managers.ResourceManager.Instance
            blocking = resources:InstantiateGameObjectBlocking("UIPrefabs/LoginWindow.prefab", nil, Engine.Vector3(1, 2, 3))
            missing = resources:InstantiateGameObjectBlocking("UIPrefabs/Missing.prefab", nil, Engine.Vector3.zero)
            handle = resources:InstantiateGameObjectAsync("UIPrefabs/LoginWindow.prefab", nil, Engine.Vector3(4, 5, 6), function(o) made = o end)
            """);
        // The blocking calls have answered by the time the chunk returns; only the callback that
        // sets made needs host steps.
        StepUntil(() => Global("made") is not null);

        Assert.Equal(new Vector3(1, 2, 3), Assert.IsType<SceneObject>(Global("blocking")).Transform.Position);
        Assert.Null(Global("missing"));
        Assert.True(Vector3.Distance(new Vector3(4, 5, 6), Assert.IsType<SceneObject>(Global("made")).Transform.Position) < 1e-4f);
        // The blocking and the async instance are tracked, while the missing prefab adds nothing
        // to the count.
        Assert.Equal(2, Assets.TrackedInstanceCount);
        Lua("""
            Managers.ResourceManager.Instance:ReleaseInstance(blocking)
            Managers.ResourceManager.Instance:ReleaseInstance(made)
            """);
        // A host step runs before the counts are read, so the test does not demand that they reach
        // zero within the release calls.
        Host.Step();
        Assert.Equal(0, Assets.TrackedInstanceCount);
        Assert.Equal(0, Assets.LoadedAssetCount);
    }

    [Fact]
    public void ATypedLoadCallsTheScriptBackAndIsGivenBackByIt()
    {
        // Both address checks run while the atlas load may still be pending. The single release at
        // the end must bring the count to zero, so validating an address may not leave a load
        // behind.
        Lua("""
            Managers.ResourceManager.Instance:LoadSpriteAtlasAsync("Atlases/Runtime_Items.spriteatlas", function(a) atlas = a end)
            valid = Managers.ResourceManager.Instance:ValidateAddressBlocking("Atlases/Runtime_Items.spriteatlas")
            invalid = Managers.ResourceManager.Instance:ValidateAddressBlocking("Atlases/NoSuchAtlas.spriteatlas")
            """);
        StepUntil(() => Global("atlas") is not null);

        Assert.Equal("Runtime_Items", Assert.IsType<Morvane.Atlas.SpriteAtlas>(Global("atlas")).Name);
        Assert.Equal((true, false), (Global("valid"), Global("invalid")));
        Lua("Managers.ResourceManager.Instance:ReleaseSpriteAtlas(atlas)");
        Assert.Equal(0, Assets.LoadedAssetCount);
    }

    [Fact]
    public void ATemplateAtlasAScriptAddsToALoaderIsRegisteredUntilTheLoaderUnloads()
    {
        var loader = new SceneObject("Loader").AddComponent<Morvane.Atlas.AtlasLoader>();
        // PushAny places the loader on the Lua stack and SetGlobal gives the value on top its
        // name, so these two calls belong together in this order.
        _env.Bridge.PushAny(_env.State.Handle, loader);
        _env.State.SetGlobal("loader");
        Lua("""
            Managers.ResourceManager.Instance:LoadSpriteAtlasAsync("Atlases/Runtime_Items.spriteatlas", function(a) atlas = a end)
            """);
        StepUntil(() => Global("atlas") is not null);

        // The list is indexed from zero, so writing at its own length appends: with an empty list
        // the atlas goes to index 0. The registration is read between LoadAtlas and UnloadAtlas
        // because it is gone afterwards.
        Lua("""
            loader.atlases[#loader.atlases] = atlas
            loader:LoadAtlas()
            registered = Morvane.Atlas.AtlasManager.Instance.LoadedPrefabAtlas.Runtime_Items ~= nil
            loader:UnloadAtlas()
            """);

        Assert.Equal(true, Global("registered"));
        Assert.Empty(loader.atlases);
        Assert.Empty(Atlases.LoadedPrefabAtlas);
        // Unloading the loader ends the registration but not the script's own load, which still
        // needs its release.
        Lua("Managers.ResourceManager.Instance:ReleaseSpriteAtlas(atlas)");
        Assert.Equal(0, Assets.LoadedAssetCount);
    }

    [Fact]
    public void AScriptSizesDownloadsAndThenFindsAPackComplete()
    {
        // The keys list is a global because later chunks of this test use it again, whereas dlc is
        // looked up anew.
        Lua("""
            keys = Engine.StringList()
            keys:Add("download")
            local dlc = Managers.DownloadableManager.Instance
            dlc:GetDlcLocations(keys, 0, function(found) locations = found end)
            dlc:GetDlcDownloadSize(keys, 0, function(mb) size = mb end)
            """);
        // Both callbacks are awaited, so the test does not depend on which one comes first.
        StepUntil(() => Global("size") is not null && Global("locations") is not null);
        Assert.Equal(1L, Global("#locations"));
        Assert.Equal("Textures/ExtraBanner", Assert.IsType<AssetLocation>(Global("locations[0]")).Address);
        // The script receives the size in units of 1024 * 1024 bytes, so a pack of 1572864 bytes
        // would be reported as 1.5.
        Assert.Equal(Pack("extra").Size / 1024d / 1024d, (double)Global("size")!, 6);

        // The pack's locations are cached by the size query, so its download starts within the call.
        Lua("""
            run = Engine.Sequence(function()
                local dlc = Managers.DownloadableManager.Instance
                dlc:DownloadDlcContent(keys, 0, function() done = true end)
                downloadingAtStart = dlc:IsDlcDownloading(keys)
                coroutine.yield(dlc:GetDownloadingDlcHandle(keys))
                waited = true
            end)
            """);
        var run = Host.StartSequence(Assert.IsType<LuaSequence>(Global("run")));
        bool? cachedWhenResumed = null;
        StepUntil(() =>
        {
            // The cache is sampled once, at the first check after the script resumed. Looking only
            // after the loop would show that the pack arrived at some time, not that it was there
            // when the wait ended.
            if (cachedWhenResumed is null && Global("waited") is true)
            {
                cachedWhenResumed = CachedPacks().Contains("extra");
            }

            // The sequence and the completion callback finish separately, so both are awaited.
            return run.IsDone && Global("done") is not null;
        });

        Assert.Equal((true, true), (Global("downloadingAtStart"), cachedWhenResumed));
        Assert.Equal(false, Global("Managers.DownloadableManager.Instance:IsDlcDownloading(keys)"));
        Lua("Managers.DownloadableManager.Instance:IsDlcDownloaded(keys, 0, function(d) downloaded = d end)");
        StepUntil(() => Global("downloaded") is not null);

        Assert.Equal(true, Global("downloaded"));
        Assert.Contains("extra", CachedPacks());
    }

    [Fact]
    public void AScriptSequenceWaitsForTheFallbackFontAndTheCatalogCheck()
    {
        Lua("""
            run = Engine.Sequence(function()
                coroutine.yield(Managers.FontManager.Instance:LoadFont())
                coroutine.yield(PatchManager.Instance:UpdateCatalog())
                finished = true
            end)
            """);

        // The flag finished is set behind both yields, so it proves that the script got past the
        // font load and the catalog check.
        Run(Assert.IsType<LuaSequence>(Global("run")));

        Assert.Equal(true, Global("finished"));
        Assert.Equal("FallbackFont", FontManager.Instance.FallbackFont?.Name);
        Assert.True(Log.Has("No Catalog Update Detected"));
        // The default fallbacks are static and would outlive this test, so the script's cleanup
        // has to take the font out again.
        Lua("Managers.FontManager.Instance:Cleanup()");
        Assert.Empty(Font.DefaultFallbacks);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheMaintenanceQueryReportsTheFlagToTheScriptsCallback(bool maintenance)
    {
        // The content server keeps maintenance flags for the live and staging environments.
        Apk.serverType = ServerType.STAGING;
        // The environment named here matches the server type set above, so the flag and the query
        // concern the same one.
        Server.SetMaintenance(maintenance, "STAGING");

        Lua("PatchManager.Instance:CheckServerMaintenance(function(flag) answer = flag end, function(e) failure = e end)");
        // Waiting for either callback lets a failed query end the wait and show its error in the
        // next assertion.
        StepUntil(() => Global("answer") is not null || Global("failure") is not null);

        Assert.Null(Global("failure"));
        Assert.Equal(maintenance, Global("answer"));
        Assert.Equal((long)ServerType.STAGING, Global("PatchManager.Instance.ApkSetting:GetServerType()"));
    }

    private void Lua(string source)
    {
        // The count taken before the run limits the failure message to errors this chunk reported.
        var before = _errors.Count;
        Assert.True(_env.DoString(source), string.Join("\n", _errors.Skip(before)));
    }

    /// <summary>
    /// Evaluates an expression by assigning it to a helper global, so "#locations" works as well as
    /// a plain name, and nil comes back as null. An expression that raises fails the test: polling
    /// "locations[0]" before locations is set would do so, which is why waits poll bare names.
    /// </summary>
    private object? Global(string expression)
    {
        Lua("__result = " + expression);
        return _env.GetGlobal("__result");
    }
}

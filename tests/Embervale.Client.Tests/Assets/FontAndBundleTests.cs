/*
 * Covers the fallback font, the typed views of content bundles and the balance of loads and
 * releases across the managers. Bundles are loaded as general content through the asset system,
 * then turned by FromContent into the type that suits their entries. Where a test loads content,
 * it ends by checking that the loaded asset count is back at zero, so handles, sprites and
 * instances must be given back before that.
 */
using Common;
using Embervale.Engine.Assets;
using Embervale.Engine.Templates;
using Managers;
using Morvane.Addressable.AssetBundle;

namespace Embervale.Client.Tests.Assets;

public sealed class FontAndBundleTests : AssetManagersFixture
{
    [Fact]
    public void TheFallbackFontIsTheOnlyFallbackUntilCleanup()
    {
        Run(FontManager.Instance.LoadFont());
        Run(FontManager.Instance.LoadFont());

        Assert.Same(FontManager.Instance.FallbackFont, Assert.Single(Embervale.Engine.Graphics.Font.DefaultFallbacks));
        Assert.Equal("FallbackFont", FontManager.Instance.FallbackFont!.Name);
        // Loading twice still holds one reference, so the repeated Cleanup below must not release
        // a second time.
        Assert.Equal(1, Assets.ReferenceCount("FallbackFont"));

        FontManager.Instance.Cleanup();
        FontManager.Instance.Cleanup();

        Assert.Empty(Embervale.Engine.Graphics.Font.DefaultFallbacks);
        Assert.Equal(0, Assets.LoadedAssetCount);
    }

    [Fact]
    public void CleanupWithoutALoadedFontIsHarmless()
    {
        FontManager.Instance.Cleanup();

        Assert.False(FontManager.Instance.fontHandle.IsValid);
        Assert.Empty(Embervale.Engine.Graphics.Font.DefaultFallbacks);
    }

    /// <summary>
    /// An empty entry is dropped and does not become the bare Assets root: three folders give two
    /// search paths, in their listed order.
    /// </summary>
    [Theory]
    [InlineData(new[] { "UI", "", "Art/Icons" }, new[] { "Assets/UI", "Assets/Art/Icons" })]
    [InlineData(new string[0], new string[0])]
    public void SearchFoldersSkipEmptyEntries(string[] folders, string[] expected)
    {
        var bundle = new TextBundle { folderPaths = folders.ToList() };

        Assert.Equal(expected, bundle.MakeSearchFolders());
    }

    [Fact]
    public void ContentBundlesReadAsTheirTypedBundles()
    {
        var scripts = Assets.LoadAssetAsync<ContentBundle>("LuaFilesContainer");
        var texts = Assets.LoadAssetAsync<ContentBundle>("Text/ChineseSimplified");
        var pool = Assets.LoadAssetAsync<ContentBundle>("PoolObjectContainer");
        StepUntil(() => scripts.IsDone && texts.IsDone && pool.IsDone);

        var lua = TextBundle.FromContent(scripts.Result!);
        var localization = LocalizationBundle.FromContent(texts.Result!);
        var templates = GameObjectBundle.FromContent(pool.Result!);

        // Names and assets run in parallel, so the index of Main among the names picks out its
        // text.
        Assert.Contains("DEFAULT_POOL_TIMEOUT", lua.assets[lua.names.IndexOf("Main")].Text);
        Assert.Equal(["lua"], lua.folderPaths);
        var rows = Assert.Single(localization.assets).data;
        Assert.Contains(rows, r => r.key == "loading_resource" && r.value == "正在加载资源……");
        // Sorting first keeps the check independent of the order of templates in the bundle.
        Assert.Equal(["Coin", "Projectile"], templates.assets.Select(t => t.Name).Order());
        Assert.All(templates.assets, t => Assert.IsType<Template>(t));

        scripts.Release();
        texts.Release();
        pool.Release();
        Assert.Equal(0, Assets.LoadedAssetCount);
    }

    [Fact]
    public void EveryLoadGivenBackOnceLeavesNothingLoaded()
    {
        Run(Patch.PreLoginPatch());
        Run(LocalizationManager.Instance.LoadBundleData());
        Run(Resources.Preload());
        var copy = Resources.InstantiatePreloadGameObject("DamageNumber", null, System.Numerics.Vector3.Zero);
        Embervale.Engine.SceneObject? window = null;
        Resources.InstantiateGameObjectAsync("UIPrefabs/LoginWindow.prefab", null, System.Numerics.Vector3.Zero, o => window = o);
        StepUntil(() => window is not null);
        Atlases.GetSprite("Runtime_Items", "gem");
        Atlases.GetSprite("Localized_Icons", "title");
        Assert.True(Resources.ValidateAddressBlocking("PoolObjectContainer"));
        // Proves that loads really are held at this point; without it, the zero at the end could
        // pass with nothing loaded.
        Assert.True(Assets.LoadedAssetCount >= 5);

        Atlases.ReleaseSprite("Localized_Icons");
        Atlases.ReleaseSprite("Runtime_Items");
        Resources.ReleaseInstance(window);
        Resources.ReleaseInstance(copy);
        Resources.Cleanup();
        LocalizationManager.Instance.Cleanup();
        // Released instances are destroyed as a frame runs, so the counts are read after it.
        Host.Step();

        Assert.Equal(0, Assets.LoadedAssetCount);
        Assert.Equal(0, Assets.TrackedInstanceCount);
    }
}

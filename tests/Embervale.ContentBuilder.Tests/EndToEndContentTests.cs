using Embervale.Contracts.Content;
using Embervale.DevServer;
using Embervale.Engine;
using Embervale.Engine.Assets;

namespace Embervale.ContentBuilder.Tests;

/// <summary>The repository's content, built by the builder, served by the real development server, used by the engine.</summary>
public sealed class EndToEndContentTests : IAsyncLifetime
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "embervale-e2e-content-" + Guid.NewGuid().ToString("N"));
    private DevServerHost _server = null!;
    private HeadlessHost _host = null!;
    private ContentSigningSettings _signing = null!;
    private ContentCatalog _catalog = null!;

    public async Task InitializeAsync()
    {
        var config = RepositoryPaths.Config;
        _signing = ContentSigningSettings.Load(config);
        var output = Path.Combine(_root, "build");
        _catalog = ContentBuild.Run(new BuilderOptions(RepositoryPaths.Content, output, 1, "Android", config), _signing).Catalog;
        _server = await DevServerHost.StartAsync(new DevServerOptions { Port = 0, ContentDirectory = output });
        _host = HeadlessHost.Start(Path.Combine(_root, "data"));
    }

    public async Task DisposeAsync()
    {
        _host.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void TheClientDownloadsTheLoginContentAndLoadsEachKind()
    {
        using var assets = new AssetSystem(new AssetSystemOptions { DataFolder = _host.DataFolder, CatalogPublicKey = _signing.PublicKey! });
        var init = assets.InitializeAsync(_server.ContentBaseAddress.ToString().TrimEnd('/') + "/Android/1");
        Wait(init);
        Assert.True(init.Status == AssetStatus.Succeeded, init.OperationException?.Message);

        var login = assets.Locate(["login", "en"], MergeMode.Union);
        var size = assets.GetDownloadSize(login);
        Assert.Equal(_catalog.Packs.Where(p => p.Name is "login" or "fonts" or "text-en").Sum(p => p.Size), size);
        var download = assets.DownloadDependenciesAsync(login);
        Wait(download);
        Assert.True(download.Status == AssetStatus.Succeeded, download.OperationException?.Message);
        Assert.Equal(new DownloadStatus(size, size, true), download.GetDownloadStatus());
        download.Release();
        Assert.Equal(0, assets.GetDownloadSize(login));

        var font = assets.LoadAssetBlocking<FontAsset>("FallbackFont")!;
        Assert.Equal(File.ReadAllBytes("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf"), font.Bytes);
        var splash = assets.LoadAssetBlocking<TextureAsset>("Textures/Splash")!;
        Assert.Equal((64, 64), (splash.Width, splash.Height));
        var text = assets.LoadAssetBlocking<ContentBundle>("Text/English")!;
        Assert.Equal(["common"], text.Names);
        var scripts = assets.LoadAssetAsync<ContentBundle>("LuaFilesContainer");
        Wait(scripts);
        Assert.Contains("Main", scripts.Result!.Names);
        var click = assets.LoadAssetBlocking<AudioClipAsset>("Sfx/click.ogg")!;
        Assert.Equal(22050, click.SampleRate);

        foreach (var asset in new object[] { font, splash, text, click })
        {
            Assert.True(assets.Release(asset));
        }
        scripts.Release();
        Assert.Equal(0, assets.LoadedAssetCount);
    }

    [Fact]
    public void AnUnchangedServerCatalogIsNoUpdate()
    {
        using var assets = new AssetSystem(new AssetSystemOptions { DataFolder = _host.DataFolder, CatalogPublicKey = _signing.PublicKey! });
        var init = assets.InitializeAsync(_server.ContentBaseAddress.ToString().TrimEnd('/') + "/Android/1");
        Wait(init);
        var check = assets.CheckForCatalogUpdates();
        Wait(check);
        Assert.True(check.Status == AssetStatus.Succeeded, check.OperationException?.Message);
        Assert.Empty(check.Result!);
    }

    private void Wait(AssetHandle handle) => _host.StepUntil(() => handle.IsDone, maxFrames: 10_000, realSleepMs: 1);

    private void Wait<T>(AssetHandle<T> handle) => Wait((AssetHandle)handle);
}

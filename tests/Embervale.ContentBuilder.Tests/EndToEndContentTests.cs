/*
 * Takes the repository's content through the full chain: build, serve over HTTP, download and load
 * in the engine. The constructor starts the headless engine, InitializeAsync then builds the
 * content and starts a server on the output, and each test opens its own AssetSystem against that
 * server. Asset operations are waited for by stepping engine frames through Wait, on the test's
 * own thread. The host's data, the build output and the server's database live under one temporary
 * folder, which is deleted last.
 */
using Embervale.Contracts.Content;
using Embervale.DevServer;
using Embervale.Engine;
using Embervale.Engine.Assets;

namespace Embervale.ContentBuilder.Tests;

/// <summary>The repository's content, built by the builder, served by the real development server, used by the engine.</summary>
public sealed class EndToEndContentTests : IAsyncLifetime
{
    private readonly TempFolder _root = new("e2e-content");
    private readonly HeadlessHost _host;
    private DevServerHost? _server;
    private ContentSigningSettings _signing = null!;
    /// <summary>
    /// Kept from the build so that expected download sizes come from the actual packs and not from
    /// fixed numbers.
    /// </summary>
    private ContentCatalog _catalog = null!;

    public EndToEndContentTests()
    {
        // Made here, not in InitializeAsync: the runtime is current only in the flow that made it, and the test
        // body runs in the constructor's flow.
        _host = HeadlessHost.Start(_root.Combine("data"));
    }

    public async Task InitializeAsync()
    {
        var config = RepositoryPaths.Config;
        _signing = ContentSigningSettings.Load(config);
        var output = _root.Combine("build");
        _catalog = ContentBuild.Run(new BuilderOptions(RepositoryPaths.Content, output, 1, "Android", config), _signing).Catalog;
        // Port 0 lets the system choose a free port, so tests can run side by side; the address to
        // use is then read from the server's ContentBaseAddress.
        _server = await DevServerHost.StartAsync(new DevServerOptions { Port = 0, ContentDirectory = output, DatabasePath = _root.Combine("state.db") });
    }

    public async Task DisposeAsync()
    {
        try
        {
            // The engine goes first, then the server, then the folder that holds files of both.
            // The finally block removes the folder even when one of the first two throws.
            _host.Dispose();
            if (_server is not null)
            {
                await _server.DisposeAsync();
            }
        }
        finally
        {
            _root.Dispose();
        }
    }

    private DevServerHost Server => _server ?? throw new InvalidOperationException("The server did not start.");

    [Fact]
    public void TheClientDownloadsTheLoginContentAndLoadsEachKind()
    {
        using var assets = new AssetSystem(new AssetSystemOptions { DataFolder = _host.DataFolder, CatalogPublicKey = _signing.PublicKey! });
        // The trailing slash is trimmed so the address has no double slash; Android and 1 are the
        // target and bundle given to the build.
        var init = assets.InitializeAsync(Server.ContentBaseAddress.ToString().TrimEnd('/') + "/Android/1");
        Wait(init);
        Assert.True(init.Status == AssetStatus.Succeeded, init.OperationException?.Message);

        // Union takes the entries that carry either label.
        var login = assets.Locate(["login", "en"], MergeMode.Union);
        var size = assets.GetDownloadSize(login);
        // The data folder starts empty, so the size to download is the full sum of the packs those
        // entries need, with nothing already cached.
        Assert.Equal(_catalog.Packs.Where(p => p.Name is "login" or "fonts" or "text-en").Sum(p => p.Size), size);
        var download = assets.DownloadDependenciesAsync(login);
        Wait(download);
        Assert.True(download.Status == AssetStatus.Succeeded, download.OperationException?.Message);
        Assert.Equal(new DownloadStatus(size, size, true), download.GetDownloadStatus());
        download.Release();
        // Releasing the download handle does not discard the packs; they stay on disk, so nothing
        // is left to fetch.
        Assert.Equal(0, assets.GetDownloadSize(login));

        var font = assets.LoadAssetBlocking<FontAsset>("FallbackFont")!;
        // Reads the font installed on the machine, so this test needs the file at that path, with
        // the same bytes that went into the pack.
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

        // Blocking loads hand back the asset itself and are released by it, whereas the scripts
        // came through a handle and are released there. The count reaches zero only when both
        // kinds are given back.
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
        var init = assets.InitializeAsync(Server.ContentBaseAddress.ToString().TrimEnd('/') + "/Android/1");
        Wait(init);
        // The server's content has not changed since initialization, so the check must succeed
        // with an empty list; an empty result differs from a failed check.
        var check = assets.CheckForCatalogUpdates();
        Wait(check);
        Assert.True(check.Status == AssetStatus.Succeeded, check.OperationException?.Message);
        Assert.Empty(check.Result!);
    }

    /// <summary>
    /// Steps frames until the operation is done. The frame limit turns a stuck operation into an
    /// end of the wait instead of a hang, so callers still assert on the status.
    /// </summary>
    private void Wait(AssetHandle handle) => _host.StepUntil(() => handle.IsDone, maxFrames: 10_000, realSleepMs: 1);

    /// <summary>
    /// The cast selects the overload above; without it this method would be the better match and
    /// call itself endlessly.
    /// </summary>
    private void Wait<T>(AssetHandle<T> handle) => Wait((AssetHandle)handle);
}

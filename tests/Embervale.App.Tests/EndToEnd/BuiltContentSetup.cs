using Common;
using Embervale.Client.Core;
using Embervale.ContentBuilder;
using Embervale.Contracts.Configuration;
using Embervale.Contracts.Content;
using Embervale.DevServer;
using Embervale.Engine;
using Managers;

namespace Embervale.App.Tests.EndToEnd;

/// <summary>
/// The repository's content built by the content builder and served by a development server on a port of its own,
/// reached through a <see cref="FaultProxy"/> as both the login and the content server; the game uses the real
/// content steps, managers and downloaded scripts (with a switch to break them).
/// </summary>
internal sealed class BuiltContentSetup : IAsyncDisposable
{
    private readonly TempFolder _root = new("e2e-content");
    private readonly DevelopmentConfig _config = DevelopmentConfig.Load(RepositoryPaths.Config);

    public DevServerHost Server { get; private set; } = null!;

    public FaultProxy Proxy { get; private set; } = null!;

    /// <summary>The scripts of the game that runs; set by <see cref="Configure"/>.</summary>
    public FaultyScriptSource? Scripts { get; private set; }

    public string DataFolder => _root.Combine("data");

    public static async Task<BuiltContentSetup> StartAsync()
    {
        var setup = new BuiltContentSetup();
        try
        {
            var served = setup._root.Combine("served");
            ContentBuild.Run(new BuilderOptions(RepositoryPaths.Content, served, 1, "Android", RepositoryPaths.Config), ContentSigningSettings.Load(RepositoryPaths.Config));
            setup.Server = await DevServerHost.StartAsync(new DevServerOptions
            {
                Port = 0,
                DatabasePath = setup._root.Combine("state.db"),
                ContentDirectory = served,
                Config = setup._config,
            });
            setup.Server.SetCurrentBundle(1);
            setup.Proxy = await FaultProxy.StartAsync(setup.Server.BaseAddress);
        }
        catch
        {
            await setup.DisposeAsync();
            throw;
        }

        return setup;
    }

    public AppHost Host(params string[] args) =>
        new(AppOptions.Parse([.. args, "--data-dir", DataFolder]), TextWriter.Null, Configure);

    /// <summary>The content path of the server as the proxy passes it on.</summary>
    public string ContentPath => Server.ContentBaseAddress.AbsolutePath;

    private void Configure(GameContext context)
    {
        Scripts = new FaultyScriptSource(new ContentLuaChunkSource());
        context.LuaChunkSource = Scripts;
        context.Relauncher = new RecordingRelauncher();
        context.BuildConfigurationPath = RepositoryPaths.Config;
        context.ApkSetting = new APKSetting { serverType = ServerType.LOCAL, logLevel = LogLevel.INFO, opid = OPID.Android_Global, version = "1.0.0" };
        context.Settings.VerifyKey = _config.VerifyKey;
        context.Settings.LoginServers[ServerType.LOCAL] = Proxy.Authority;
        context.Settings.S3Address = "http://" + Proxy.Authority + ContentPath.TrimEnd('/');
        Application.SystemLanguage = SystemLanguage.English;
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (Proxy is not null)
            {
                await Proxy.DisposeAsync();
            }

            if (Server is not null)
            {
                await Server.DisposeAsync();
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            _root.Dispose();
        }
    }
}

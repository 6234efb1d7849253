using Common;
using Embervale.Contracts.Configuration;
using Embervale.DevServer;
using Embervale.Engine;
using LuaManager;
using Managers;
using Network;

namespace Embervale.App.Tests.EndToEnd;

/// <summary>
/// What the desktop program has to set up around the start scene for the game to run against a development
/// server on a port of its own: build settings, signing key, login address, the scripts and the lobby templates.
/// </summary>
internal sealed class GameClientSetup : IAsyncDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "embervale-e2e", Guid.NewGuid().ToString("N"));

    public DevServerHost Server { get; private set; } = null!;

    public string DataFolder => Path.Combine(_root, "data");

    public static async Task<GameClientSetup> StartAsync(IStartupContent content)
    {
        var setup = new GameClientSetup();
        await setup.InitAsync(content);
        return setup;
    }

    private async Task InitAsync(IStartupContent content)
    {
        var config = DevelopmentConfig.Load();
        Directory.CreateDirectory(Path.Combine(_root, "content"));
        Server = await DevServerHost.StartAsync(new DevServerOptions
        {
            Port = 0,
            DatabasePath = Path.Combine(_root, "state.db"),
            ContentDirectory = Path.Combine(_root, "content"),
            Config = config,
        });
        APKSetting.SetInstance(new APKSetting { serverType = ServerType.LOCAL, logLevel = LogLevel.INFO, opid = OPID.Android_Global, version = "1.0.0" });
        Settings.VerifyKey = config.VerifyKey;
        Settings.LoginServers[ServerType.LOCAL] = "127.0.0.1:" + Server.Port;
        if (content is HeldDownloadContent held)
            held.Bundle = Server.VersionPolicy.Bundle;
        GameManager.Content = content;
        GameManager.Relauncher = new RecordingRelauncher();
        GameManager.Hooks = new LifecycleHooks();
        GameStarter.ResetProcessState();
        var repo = RepositoryRoot();
        var scripts = new DictionaryLuaChunkSource();
        foreach (var file in Directory.GetFiles(Path.Combine(repo, "content", "lua"), "*.lua").Order(StringComparer.Ordinal))
            scripts.Add(LuaManager.LuaManager.CodeBundleAddress, Path.GetFileNameWithoutExtension(file), File.ReadAllText(file));
        foreach (var file in Directory.GetFiles(Path.Combine(repo, "content", "lua"), "*.pb").Order(StringComparer.Ordinal))
            scripts.Add(LuaManager.LuaManager.CodeBundleAddress, Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
        scripts.AddEmpty(string.Format(Settings.LuaDataPath, Settings.DefaultData));
        LuaManager.LuaManager.ChunkSource = scripts;
        StartupResources.DevelopmentTemplateFolder = Path.Combine(repo, "content", "templates");
        EventBus.Instance.Clear();
        NetworkHandler.Init();
    }

    public static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Embervale.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("The repository root (Embervale.slnx) was not found above the test folder.");
    }

    public async ValueTask DisposeAsync()
    {
        EventBus.Instance.Clear();
        GameStarter.ResetProcessState();
        LuaManager.LuaManager.ChunkSource = null;
        StartupResources.DevelopmentTemplateFolder = null;
        GameManager.Content = new BuiltInStartupContent();
        await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

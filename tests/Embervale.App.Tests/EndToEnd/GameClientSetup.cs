using System.Collections;
using Common;
using Embervale.Client.Core;
using Embervale.Contracts.Configuration;
using Embervale.DevServer;
using Embervale.Engine;
using Localization;
using LuaManager;
using Managers;
using Network;

namespace Embervale.App.Tests.EndToEnd;

/// <summary>
/// What the desktop program has to set up around the start scene for the game to run against a development
/// server on a port of its own: build settings, signing key, login address, the scripts and the lobby templates.
/// The server is shared by the runs of one test; each run's game gets the seams through
/// <see cref="Configure"/>, which the host calls once its game context exists.
/// </summary>
internal sealed class GameClientSetup : IAsyncDisposable
{
    private readonly TempFolder _root = new("e2e");
    private readonly IStartupContent _content;
    private readonly DevelopmentConfig _config = DevelopmentConfig.Load();

    private GameClientSetup(IStartupContent content)
    {
        _content = content;
    }

    public DevServerHost Server { get; private set; } = null!;

    public string DataFolder => _root.Combine("data");

    public static async Task<GameClientSetup> StartAsync(IStartupContent content)
    {
        var setup = new GameClientSetup(content);
        try
        {
            await setup.StartServerAsync();
        }
        catch
        {
            await setup.DisposeAsync();
            throw;
        }

        return setup;
    }

    /// <summary>A host of the program for this setup's server, headless or in a window.</summary>
    public AppHost Host(params string[] args) =>
        new(AppOptions.Parse([.. args, "--data-dir", DataFolder]), TextWriter.Null, Configure);

    /// <summary>Points the game of <paramref name="context"/> at this setup's server, scripts and content.</summary>
    public void Configure(GameContext context)
    {
        var scripts = LoadScripts();
        context.StartupContent = _content;
        context.Relauncher = new RecordingRelauncher();
        context.LifecycleHooks = new LifecycleHooks();
        context.LuaChunkSource = scripts;
        context.ApkSetting = new APKSetting { serverType = ServerType.LOCAL, logLevel = LogLevel.INFO, opid = OPID.Android_Global, version = "1.0.0" };
        context.Settings.VerifyKey = _config.VerifyKey;
        context.Settings.LoginServers[ServerType.LOCAL] = "127.0.0.1:" + Server.Port;
        context.DevelopmentTemplateFolder = RepositoryPaths.Combine("content", "templates");
        LocalizationManager.BundleLoader = LanguageBundle;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (Server is not null)
            {
                await Server.DisposeAsync();
            }
        }
        finally
        {
            _root.Dispose();
        }
    }

    private async Task StartServerAsync()
    {
        Directory.CreateDirectory(_root.Combine("content"));
        Server = await DevServerHost.StartAsync(new DevServerOptions
        {
            Port = 0,
            DatabasePath = _root.Combine("state.db"),
            ContentDirectory = _root.Combine("content"),
            Config = _config,
        });
        if (_content is HeldDownloadContent held)
        {
            held.Bundle = Server.VersionPolicy.Bundle;
        }
    }

    private static DictionaryLuaChunkSource LoadScripts()
    {
        var scripts = new DictionaryLuaChunkSource();
        foreach (var file in Directory.GetFiles(RepositoryPaths.LuaFolder, "*.lua").Order(StringComparer.Ordinal))
        {
            scripts.Add(LuaManager.LuaManager.CodeBundleAddress, Path.GetFileNameWithoutExtension(file), File.ReadAllText(file));
        }

        foreach (var file in Directory.GetFiles(RepositoryPaths.LuaFolder, "*.pb").Order(StringComparer.Ordinal))
        {
            scripts.Add(LuaManager.LuaManager.CodeBundleAddress, Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
        }

        var data = string.Format(Settings.LuaDataPath, Settings.DefaultData);
        scripts.AddEmpty(data);
        foreach (var file in Directory.GetFiles(Path.Combine(RepositoryPaths.Content, "data", Settings.DefaultData), "*.lua").Order(StringComparer.Ordinal))
        {
            scripts.Add(data, Path.GetFileNameWithoutExtension(file), File.ReadAllText(file));
        }

        return scripts;
    }

    /// <summary>The current language's texts read from content/localization, as its downloaded bundle would give them.</summary>
    private static IEnumerator LanguageBundle(LocalizationManager manager)
    {
        var folder = Path.Combine(RepositoryPaths.Content, "localization", manager.GetCurrentLanguage().ToString());
        manager.ReplaceAll(Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal)
            .Select(file => SettingsAsset.FromJson<LocalizationContainer>(File.ReadAllText(file), file)));
        yield break;
    }
}

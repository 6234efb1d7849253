using System.Collections;
using Common;
using Embervale.Client.Core;
using Embervale.Client.Tests.Network;
using Embervale.Client.Tests.Support;
using Embervale.ContentBuilder;
using Embervale.Contracts.Configuration;
using Embervale.Contracts.Content;
using Embervale.DevServer;
using Embervale.Engine;
using Embervale.Engine.Assets;
using Localization;
using Managers;
using Network;

namespace Embervale.Client.Tests.Content;

/// <summary>
/// The repository's content built by the content builder into a temporary folder, served by a real development
/// server on an ephemeral loopback port (as the LOCAL login and content server), a headless engine, the client's
/// asset system on the engine's data folder, and recorders for the start-up component and the app controls.
/// </summary>
public abstract class ContentFixture : IAsyncLifetime
{
    protected static readonly DevelopmentConfig Config = DevelopmentConfig.Load();
    protected static readonly string ConfigPath = Path.Combine(RepositoryRoot(), "config", "development.json");
    protected static readonly ContentSigningSettings Signing = ContentSigningSettings.Load(ConfigPath);

    private readonly string _root = Path.Combine(Path.GetTempPath(), "embervale-content-tests", Guid.NewGuid().ToString("N"));

    /// <summary>The first engine is built here, synchronously, so its runtime is current in every test.</summary>
    protected ContentFixture()
    {
        Log = new LogCapture();
        (World, Assets) = StartWorld();
    }

    internal ClientTestWorld World { get; private set; }

    internal HeadlessHost Host => World.Host;

    internal DevServerHost Server { get; private set; } = null!;

    internal LogCapture Log { get; }

    internal RecordingStartupUi Ui { get; private set; } = new();

    internal RecordingAppControl App { get; private set; } = new();

    internal AssetSystem Assets { get; private set; }

    internal APKSetting Apk { get; } = new() { serverType = ServerType.LOCAL, logLevel = LogLevel.DEBUG, opid = OPID.Android_Global, version = "1.0.0.0" };

    internal PatchManager Patch => PatchManager.Instance;

    /// <summary>The content folder the server serves (a build of the repository's content, bundle 1).</summary>
    internal string ServedContent => Path.Combine(_root, "served");

    internal string SourceCopy => Path.Combine(_root, "source");

    internal ContentCatalog Catalog { get; private set; } = null!;

    internal string DataFolder => Path.Combine(_root, "data");

    public virtual async Task InitializeAsync()
    {
        CopyFolder(Path.Combine(RepositoryRoot(), "content"), SourceCopy);
        Catalog = Build(1);
        Server = await DevServerHost.StartAsync(new DevServerOptions
        {
            Port = 0,
            DatabasePath = Path.Combine(_root, "state.db"),
            ContentDirectory = ServedContent,
            Config = Config,
        });
        UseServer(World.Context);
    }

    public virtual async Task DisposeAsync()
    {
        try
        {
            StopWorld();
        }
        finally
        {
            Log.Dispose();
            if (Server is not null)
            {
                await Server.DisposeAsync();
            }

            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(_root, recursive: true);
            }
            catch (IOException)
            {
                // Left for the system's temporary-file cleanup.
            }
        }
    }

    /// <summary>
    /// What a fresh start of the program sees: a new engine and game on the same data folder (so the download
    /// cache and the stored settings stay), no content path yet, no agreement to mobile data, a new asset system,
    /// the built-in texts. Call from the test body.
    /// </summary>
    internal void NewProcess()
    {
        StopWorld();
        (World, Assets) = StartWorld();
        UseServer(World.Context);
    }

    private (ClientTestWorld World, AssetSystem Assets) StartWorld()
    {
        var world = new ClientTestWorld(DataFolder);
        Log.Attach(world.Runtime);
        var context = world.Context;
        Application.SystemLanguage = SystemLanguage.English;
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        context.ApkSetting = Apk;
        context.Settings.VerifyKey = Config.VerifyKey;
        Ui = new RecordingStartupUi();
        App = new RecordingAppControl();
        context.StartupUi = Ui;
        context.AppControl = App;
        var assets = new AssetSystem(new AssetSystemOptions { DataFolder = world.Host.DataFolder, CatalogPublicKey = Signing.PublicKey! });
        Addressables.Use(assets);
        world.StartNetwork();
        LocalizationManager.Instance.LoadBuildInData();
        ConfigureWorld(world);
        return (world, assets);
    }

    /// <summary>What a suite adds to each new world (seams, managers, listeners); runs for the first world from the constructor.</summary>
    protected virtual void ConfigureWorld(ClientTestWorld world)
    {
    }

    private void UseServer(GameContext context)
    {
        context.Settings.S3Address = Server.ContentBaseAddress.ToString().TrimEnd('/');
        context.Settings.LoginServers[ServerType.LOCAL] = "127.0.0.1:" + Server.Port;
    }

    private void StopWorld()
    {
        if (World.Runtime.IsDisposed)
        {
            return;
        }

        try
        {
            using var scope = World.Enter();
            // Requests still running would answer into a disposed world; a request that never ends fails this test.
            Host.StepUntil(() => NetworkHandler.InFlightCount == 0, maxFrames: 4000, realSleepMs: 2);
            Host.StepFrames(2);
            PersistentSettings.Save();
        }
        finally
        {
            Assets.Dispose();
            World.Dispose();
        }
    }

    /// <summary>Builds the source copy as <paramref name="bundle"/> into the served folder.</summary>
    internal ContentCatalog Build(int bundle) =>
        ContentBuild.Run(new BuilderOptions(SourceCopy, ServedContent, bundle, "Android", ConfigPath), Signing).Catalog;

    /// <summary>Runs a sequence on the frame loop until it ends (with short real pauses for loopback HTTP).</summary>
    internal Sequence Run(IEnumerator routine, int maxFrames = 20000)
    {
        var sequence = Host.StartSequence(routine);
        StepUntil(() => sequence.IsDone, maxFrames);
        Assert.Null(sequence.Error);
        return sequence;
    }

    /// <summary>Starts a sequence and steps until it ends or a popup is waiting for the player.</summary>
    internal Sequence RunUntilPopup(IEnumerator routine, int maxFrames = 20000)
    {
        var sequence = Host.StartSequence(routine);
        StepUntil(() => sequence.IsDone || Ui.Open is not null, maxFrames);
        Assert.Null(sequence.Error);
        return sequence;
    }

    internal void StepUntil(Func<bool> condition, int maxFrames = 20000) => World.StepUntil(condition, maxFrames);

    /// <summary>The start-time checks and the pre-login patch, as the start-up sequence runs them.</summary>
    internal void StartToLogin()
    {
        Run(Patch.InitializeAsync());
        Run(Patch.PreLoginPatch());
    }

    internal IReadOnlySet<string> CachedPacks() =>
        Assets.Catalog!.Packs.Where(Assets.IsCached).Select(p => p.Name).ToHashSet();

    internal CatalogPack Pack(string name) => Assets.Catalog!.Packs.Single(p => p.Name == name);

    internal string ServedPackPath(int bundle, string pack)
    {
        var catalog = CatalogReader.Parse(File.ReadAllBytes(Path.Combine(ServedContent, "Android", bundle.ToString(), CatalogFiles.CatalogName)), "served");
        return Path.Combine(ServedContent, "Android", bundle.ToString(), catalog.Packs.Single(p => p.Name == pack).Path);
    }

    internal static string Text(string key) => LocalizationManager.Instance.GetLocalizedText(key);

    internal static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Embervale.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("The tests do not run inside the repository (no Embervale.slnx above " + AppContext.BaseDirectory + ").");
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}

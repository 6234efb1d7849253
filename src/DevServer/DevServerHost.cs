using System.Net;
using Embervale.Contracts.Configuration;
using Embervale.DevServer.Answers;
using Embervale.DevServer.Endpoints;
using Embervale.DevServer.Http;
using Embervale.DevServer.Identity;
using Embervale.DevServer.Services;
using Embervale.DevServer.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Embervale.DevServer;

/// <summary>
/// A running development server: the login service, the content server and the log collector on 127.0.0.1,
/// with its state in SQLite. Start it with <see cref="StartAsync"/>, stop it by disposing it. The control methods
/// change its state in-process; none of them is reachable over HTTP.
/// </summary>
public sealed class DevServerHost : IAsyncDisposable
{
    /// <summary>Largest request body Kestrel reads at all; each path has its own, smaller limit.</summary>
    public const int MaxRequestBodyBytes = 1024 * 1024;

    private readonly WebApplication _app;
    private readonly ServerContext _server;
    private readonly string? _temporaryDatabase;
    private int _disposed;

    private DevServerHost(WebApplication app, ServerContext server, ServicesContext services, Uri baseAddress, string contentBasePath, string logBasePath, string? temporaryDatabase)
    {
        _app = app;
        _server = server;
        Services = services;
        BaseAddress = baseAddress;
        ContentBaseAddress = new Uri(baseAddress, contentBasePath);
        LogCollectorBaseAddress = new Uri(baseAddress, logBasePath);
        _temporaryDatabase = temporaryDatabase;
    }

    /// <summary>The server's address, such as http://127.0.0.1:16006/; login paths go directly after it.</summary>
    public Uri BaseAddress { get; }

    /// <summary>The bound port.</summary>
    public int Port => BaseAddress.Port;

    /// <summary>The content base (the client's S3Address), such as http://127.0.0.1:16006/content.</summary>
    public Uri ContentBaseAddress { get; }

    /// <summary>The log collector's base; reports go to {base}/inputs/{customer token}/tag/{tag}.</summary>
    public Uri LogCollectorBaseAddress { get; }

    /// <summary>The login service address without the trailing "/", ready for paths such as "/login".</summary>
    public string LoginAddress => BaseAddress.GetLeftPart(UriPartial.Authority);

    public DevelopmentConfig Config => _server.Config;

    /// <summary>The outside-service stand-ins (analytics, remote config, crash reports, ads, attribution): what they stored and their switches.</summary>
    public ServicesContext Services { get; }

    /// <summary>The environment the server stands in for ("LOCAL", "LIVE", ...).</summary>
    public string ServerType => _server.State.ServerType;

    /// <summary>Starts a server and returns once it listens.</summary>
    public static async Task<DevServerHost> StartAsync(DevServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var config = options.Config ?? DevelopmentConfig.Load();
        var settings = config.RequireDevServer();
        var serverType = options.ServerType ?? settings.ServerType;
        if (!ServerTypeNames.IsKnown(serverType))
        {
            throw new ArgumentException($"\"{serverType}\" is not a server type; use one of {string.Join(", ", ServerTypeNames.Names)}.", nameof(options));
        }

        if (options.Port is < 0 or > 65535)
        {
            throw new ArgumentOutOfRangeException(nameof(options), options.Port, "The port must be 0 (any free port) to 65535.");
        }

        if (options.ContentDirectory != null && !Directory.Exists(options.ContentDirectory))
        {
            throw new DirectoryNotFoundException($"The content folder {options.ContentDirectory} does not exist; build the content or pass another folder.");
        }

        var contentBasePath = PathOf(config.ContentAddress, "contentAddress");
        var logBasePath = PathOf(config.LogCollectorBase, "logCollectorBase");

        var clock = options.TimeProvider ?? TimeProvider.System;
        var temporaryDatabase = options.DatabasePath == null
            ? Path.Combine(Path.GetTempPath(), $"embervale-devserver-{Guid.NewGuid():N}.db")
            : null;
        var database = DevDatabase.Open(options.DatabasePath ?? temporaryDatabase!, clock);
        WebApplication? app = null;
        ServicesContext? services = null;
        try
        {
            app = Build(options, config);
            var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Embervale.DevServer");
            if (database.DamagedCopy is { } damaged)
            {
                logger.LogWarning("The database file was damaged; it was kept as {DamagedCopy} and a new one was made", Path.GetFileName(damaged));
            }

            var server = new ServerContext(config, settings, new ServerState(settings, serverType), database,
                new IdentityTokens(settings.IdentitySecret, clock), clock, logger);
            services = new ServicesContext(ServicesSettings.Load(config), ServicesStore.Open(options.DatabasePath ?? temporaryDatabase!, clock), clock);
            Configure(app, server, services, options, contentBasePath, logBasePath);
            await app.StartAsync(cancellationToken);
            var baseAddress = BoundAddress(app);
            logger.LogInformation("Development server ({ServerType}) listening on {Address}, content from {Content}", serverType, baseAddress,
                options.ContentDirectory ?? "(none)");
            return new DevServerHost(app, server, services, baseAddress, contentBasePath, logBasePath, temporaryDatabase);
        }
        catch
        {
            if (app != null)
            {
                await app.DisposeAsync();
            }

            services?.Dispose();
            database.Dispose();
            DeleteDatabase(temporaryDatabase);
            throw;
        }
    }

    private static Uri BoundAddress(WebApplication app)
    {
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new Uri(new Uri(address).GetLeftPart(UriPartial.Authority) + "/");
    }

    /// <summary>Completes when the server stops (Ctrl+C for the stand-alone program, or <see cref="DisposeAsync"/>).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

    /// <summary>Turns maintenance on or off for an environment; null means the server's own one.</summary>
    public void SetMaintenance(bool on, string? serverType = null) => _server.State.SetMaintenance(serverType ?? ServerType, on);

    public bool IsMaintenance(string? serverType = null) => _server.State.IsMaintenance(serverType ?? ServerType);

    /// <summary>The version policy now in force.</summary>
    public VersionPolicySettings VersionPolicy => _server.State.Policy;

    public void SetVersionPolicy(VersionPolicySettings policy) => _server.State.Policy = policy;

    /// <summary>Replaces the version policy; versions are texts such as "1.0.0.0".</summary>
    public void SetVersionPolicy(string minimumVersion, string liveVersion, int bundle) =>
        SetVersionPolicy(new VersionPolicySettings(ClientVersion.Parse(minimumVersion), ClientVersion.Parse(liveVersion), bundle));

    /// <summary>Changes the content bundle number the version check names and logins must have.</summary>
    public void SetCurrentBundle(int bundle) => SetVersionPolicy(VersionPolicy with { Bundle = bundle });

    /// <summary>Marks an account as a developer's (allowed to use "/hackLogin") or not.</summary>
    public void SetDeveloper(int userId, bool isDeveloper = true)
    {
        if (!_server.Database.SetDeveloperAsync(userId, isDeveloper).GetAwaiter().GetResult())
        {
            throw NoSuchUser(userId);
        }
    }

    /// <summary>Sets the data variant the account's logins name (default "default").</summary>
    public void SetDataVariant(int userId, string dataVariant)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataVariant);
        if (!_server.Database.SetDataVariantAsync(userId, dataVariant).GetAwaiter().GetResult())
        {
            throw NoSuchUser(userId);
        }
    }

    public AccountInfo? GetAccount(int userId) => _server.Database.FindAccount(userId);

    public IReadOnlyList<AccountInfo> GetAccounts() => _server.Database.ListAccounts();

    public IReadOnlyList<StepReport> GetStepReports() => _server.Database.ListStepReports();

    public IReadOnlyList<LogReport> GetLogReports() => _server.Database.ListLogReports();

    /// <summary>
    /// Mints a development sign-in token, as "/dev/identity/signIn" does, for <paramref name="loginType"/> 2 to 5
    /// (Facebook, Google, Google Play, Apple).
    /// </summary>
    public string IssueIdentityToken(int loginType, string subject, string displayName = "", TimeSpan? lifetime = null) =>
        _server.Identities.Issue(loginType, subject, displayName, lifetime ?? _server.Settings.IdentityTokenLifetime);

    /// <summary>Stops listening, lets running requests finish (up to 5 seconds) and releases the database.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
        {
            return;
        }

        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
        {
            try
            {
                await _app.StopAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                // Requests still running after the grace period are cut off.
            }
        }
        await _app.DisposeAsync();
        Services.Dispose();
        _server.Database.Dispose();
        DeleteDatabase(_temporaryDatabase);
    }

    private static WebApplication Build(DevServerOptions options, DevelopmentConfig config)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ApplicationName = typeof(DevServerHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.Logging.ClearProviders();
        options.ConfigureLogging?.Invoke(builder.Logging);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddFilter("System", LogLevel.Warning);
        if (!options.HandleProcessSignals)
        {
            builder.Services.AddSingleton<IHostLifetime, EmbeddedHostLifetime>();
        }

        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(5));
        builder.WebHost.UseSetting(WebHostDefaults.PreventHostingStartupKey, "true");
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, options.Port);
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = MaxRequestBodyBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            kestrel.Limits.MaxRequestLineSize = 8 * 1024;
        });
        return builder.Build();
    }

    private static void Configure(WebApplication app, ServerContext server, ServicesContext services, DevServerOptions options, string contentBasePath, string logBasePath)
    {
        app.UseMiddleware<RejectionMiddleware>();
        app.UseRouting();
        if (options.ContentDirectory != null)
        {
            ContentEndpoints.UseContentFiles(app, options.ContentDirectory, contentBasePath);
        }

        app.MapGet("/health", () => Results.Json(new { status = "ok", schemaVersion = server.Database.SchemaVersion }, ServerContext.Json));
        LoginEndpoints.Map(app, server);
        ContentEndpoints.Map(app, server, contentBasePath);
        IdentityEndpoints.Map(app, server);
        LogEndpoints.Map(app, server, logBasePath);
        ServicesEndpoints.Map(app, server, services);
        if (options.MapStaticBaseline)
        {
            MapStaticBaseline(app);
        }
    }

    private static void MapStaticBaseline(WebApplication app)
    {
        var answer = new LoginAnswer(ResultCodes.Ok, "", "1", "Baseline", 0, "default", "static-token", "", 1, [1]);
        app.MapPost("/bench/static", Handler.Of(async http =>
        {
            await FormReader.ReadAsync(http.Request, ServerContext.MaxLoginFormBytes);
            return Results.Json(answer, ServerContext.Json);
        }));
        app.MapPost("/bench/static-batch", Handler.Of(async http =>
        {
            using var document = await ServiceBody.ReadJsonAsync(http.Request, AnalyticsBatch.MaxBodyBytes);
            return Results.Json(new { stored = 0, duplicates = 0 }, ServerContext.Json);
        }));
    }

    private static string PathOf(string address, string key)
    {
        var path = Uri.TryCreate(address, UriKind.Absolute, out var uri) ? uri.AbsolutePath.TrimEnd('/') : "";
        return path.Length > 0 && path != "/"
            ? path
            : throw new ConfigurationException($"The configuration key \"{key}\" ({address}) needs a path such as /content; add one.");
    }

    private static void DeleteDatabase(string? path)
    {
        if (path == null)
        {
            return;
        }

        foreach (var file in new[] { path, path + "-wal", path + "-shm" })
        {
            try
            {
                File.Delete(file);
            }
            catch (IOException)
            {
                // A temporary file left behind is harmless.
            }
        }
    }

    private static ArgumentException NoSuchUser(int userId) => new($"There is no user {userId}.", nameof(userId));
}

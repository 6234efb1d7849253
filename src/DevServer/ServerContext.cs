using System.Text.Json;
using Embervale.Contracts.Configuration;
using Embervale.DevServer.Identity;
using Embervale.DevServer.Storage;
using Microsoft.Extensions.Logging;

namespace Embervale.DevServer;

/// <summary>What every endpoint of one running server shares.</summary>
internal sealed class ServerContext(DevelopmentConfig config, DevServerSettings settings, ServerState state, DevDatabase database, IdentityTokens identities, TimeProvider clock, ILogger logger)
{
    /// <summary>Largest form accepted on the login service paths.</summary>
    public const int MaxLoginFormBytes = 16 * 1024;

    /// <summary>Largest error report accepted by the log collector.</summary>
    public const int MaxLogFormBytes = 256 * 1024;

    public static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = null };

    public DevelopmentConfig Config { get; } = config;

    /// <summary>The configuration's "devServer" settings, known to be present.</summary>
    public DevServerSettings Settings { get; } = settings;
    public ServerState State { get; } = state;
    public DevDatabase Database { get; } = database;
    public IdentityTokens Identities { get; } = identities;
    public TimeProvider Clock { get; } = clock;
    public ILogger Logger { get; } = logger;
}

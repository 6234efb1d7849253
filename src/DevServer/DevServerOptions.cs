using Embervale.Contracts.Configuration;
using Microsoft.Extensions.Logging;

namespace Embervale.DevServer;

/// <summary>How to start a development server.</summary>
public sealed record DevServerOptions
{
    /// <summary>Port on 127.0.0.1; 0 picks a free one (read <see cref="DevServerHost.BaseAddress"/> after the start).</summary>
    public int Port { get; init; }

    /// <summary>The SQLite file; created with its schema when absent. Null uses a temporary file deleted on shutdown.</summary>
    public string? DatabasePath { get; init; }

    /// <summary>The content build served under the content address's path; null serves no files.</summary>
    public string? ContentDirectory { get; init; }

    /// <summary>The configuration; null loads config/development.json the usual way.</summary>
    public DevelopmentConfig? Config { get; init; }

    /// <summary>The environment the server stands in for; null takes devServer.serverType from the configuration.</summary>
    public string? ServerType { get; init; }

    /// <summary>Where the server logs; null logs nothing. Secrets and tokens are never in its lines.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>The clock for token lifetimes; tests pass a controllable one.</summary>
    public TimeProvider? TimeProvider { get; init; }

    /// <summary>Stop on Ctrl+C and SIGTERM; only the stand-alone program wants this, never a host that embeds the server.</summary>
    public bool HandleProcessSignals { get; init; }

    /// <summary>Adds "/bench/static" and "/bench/static-batch", which read a form or a JSON body and give a fixed answer: the benchmarks' baselines.</summary>
    internal bool MapStaticBaseline { get; init; }
}

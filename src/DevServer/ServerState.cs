using Embervale.Contracts.Configuration;

namespace Embervale.DevServer;

/// <summary>The settings tests and developers change while the server runs: maintenance flags and the version policy.</summary>
internal sealed class ServerState
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, bool> _maintenance;
    private VersionPolicySettings _policy;

    public ServerState(DevServerSettings settings, string serverType)
    {
        ServerType = serverType;
        _maintenance = new Dictionary<string, bool>(settings.Maintenance, StringComparer.Ordinal);
        _policy = settings.VersionPolicy;
    }

    /// <summary>The environment this server stands in for.</summary>
    public string ServerType { get; }

    public bool IsLive => ServerType == ServerTypeNames.Live;

    /// <summary>
    /// True when the server stands in for a developer's environment (LOCAL or a DEV one), where anyone may sign
    /// in as anyone; not for the environments real players' builds reach (LIVE, STAGING).
    /// </summary>
    public bool IsDevelopment => ServerType == ServerTypeNames.Local || ServerType.StartsWith("DEV", StringComparison.Ordinal);

    public VersionPolicySettings Policy
    {
        get { lock (_lock)
            {
                return _policy;
            }
        }
        set
        {
            value.Validate();
            lock (_lock)
            {
                _policy = value;
            }
        }
    }

    public bool IsMaintenance(string serverType)
    {
        lock (_lock)
        {
            return _maintenance.TryGetValue(serverType, out var on) && on;
        }
    }

    public void SetMaintenance(string serverType, bool on)
    {
        if (!ServerTypeNames.IsKnown(serverType))
        {
            throw new ArgumentException($"\"{serverType}\" is not a server type; use one of {string.Join(", ", ServerTypeNames.Names)}.", nameof(serverType));
        }

        lock (_lock)
        {
            _maintenance[serverType] = on;
        }
    }
}

using System.Text.Json;
using System.Text.Json.Nodes;

namespace Embervale.Contracts.Configuration;

/// <summary>
/// The development configuration shared by the client and the development server (config/development.json),
/// with every key overridable by an environment variable EMBERVALE_&lt;KEY&gt; (see <see cref="VariableName"/>).
/// Secret values (the signing key, the log token, the server's secrets) never appear in <see cref="ToString"/>.
/// </summary>
public sealed class DevelopmentConfig
{
    /// <summary>Environment variable naming the configuration file to use.</summary>
    public const string ConfigPathVariable = "EMBERVALE_CONFIG";

    /// <summary>Where the file sits relative to the application folder and the repository root.</summary>
    public const string RelativePath = "config/development.json";

    private DevelopmentConfig() { }

    /// <summary>The file the values came from.</summary>
    public string SourcePath { get; private init; } = "";

    /// <summary>The key shared with the login service for request signing. Secret.</summary>
    public string VerifyKey { get; private init; } = "";

    public string EditorMessageId { get; private init; } = "";

    /// <summary>The log collector's customer token. Secret.</summary>
    public string LogCustomerToken { get; private init; } = "";

    /// <summary>Base of the log collector; reports go to {base}/inputs/{token}/tag/{tag}.</summary>
    public string LogCollectorBase { get; private init; } = "";

    /// <summary>The content server's base address (the client's S3Address).</summary>
    public string ContentAddress { get; private init; } = "";

    public string BuildTarget { get; private init; } = "";

    /// <summary>Login service address per server type name ("LIVE", "DEV1", "LOCAL", ...).</summary>
    public IReadOnlyDictionary<string, string> LoginServers { get; private init; } = new Dictionary<string, string>();

    /// <summary>Store links per operator name ("IOS_Global", "Android_Global").</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<string>> AppStoreUrls { get; private init; } =
        new Dictionary<string, IReadOnlyList<string>>();

    /// <summary>The port of the local login and content server.</summary>
    public int LocalServerPort { get; private init; }

    /// <summary>
    /// The development server's settings, or null when the file has no "devServer" object and the environment
    /// sets no EMBERVALE_DEVSERVER_IDENTITYSECRET: a client-only configuration need not carry the server's secrets.
    /// </summary>
    public DevServerSettings? DevServer { get; private init; }

    /// <summary>The development server's settings; fails with a message saying what to add when they are absent.</summary>
    public DevServerSettings RequireDevServer() =>
        DevServer ?? throw new ConfigurationException(
            $"{SourcePath} has no \"devServer\" settings, which the development server needs; add them (see config/development.json in the repository).");

    /// <summary>The environment variable that overrides the key at <paramref name="path"/> ("devServer", "serverType").</summary>
    public static string VariableName(params string[] path) => ConfigReader.VariableName(path);

    /// <summary>
    /// Loads the configuration from, in order: <paramref name="explicitPath"/>, the file named by EMBERVALE_CONFIG,
    /// config/development.json beside the application, or the first config/development.json found walking up from
    /// the current directory.
    /// </summary>
    public static DevelopmentConfig Load(string? explicitPath = null) =>
        Load(explicitPath, Environment.GetEnvironmentVariable, Directory.GetCurrentDirectory(), AppContext.BaseDirectory);

    /// <summary>As <see cref="Load(string?)"/> with the environment and folders given (for tests and tools).</summary>
    public static DevelopmentConfig Load(string? explicitPath, Func<string, string?> environment, string currentDirectory, string baseDirectory)
    {
        var path = Locate(explicitPath, environment, currentDirectory, baseDirectory);
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ConfigurationException($"Could not read the configuration file {path}: {e.Message}. Check that it exists and is readable.", e);
        }
        return Parse(json, environment, path);
    }

    /// <summary>The path <see cref="Load(string?)"/> would read; fails with a message naming every place it looked.</summary>
    public static string Locate(string? explicitPath, Func<string, string?> environment, string currentDirectory, string baseDirectory)
    {
        if (!string.IsNullOrEmpty(explicitPath))
        {
            return File.Exists(explicitPath)
                ? Path.GetFullPath(explicitPath)
                : throw new ConfigurationException($"The configuration file {explicitPath} does not exist; pass an existing file.");
        }

        var fromEnvironment = environment(ConfigPathVariable);
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            return File.Exists(fromEnvironment)
                ? Path.GetFullPath(fromEnvironment)
                : throw new ConfigurationException($"{ConfigPathVariable} names {fromEnvironment}, which does not exist; fix or unset it.");
        }

        var besideApp = Path.Combine(baseDirectory, RelativePath);
        if (File.Exists(besideApp))
        {
            return Path.GetFullPath(besideApp);
        }

        for (var dir = new DirectoryInfo(currentDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, RelativePath);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new ConfigurationException(
            $"No {RelativePath} found beside {baseDirectory} or above {currentDirectory}; set {ConfigPathVariable} to the file or run from the repository.");
    }

    /// <summary>Reads the configuration from JSON text, applying the environment overrides, and validates it.</summary>
    public static DevelopmentConfig Parse(string json, Func<string, string?> environment, string sourcePath)
    {
        JsonObject root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                ?? throw new ConfigurationException($"The configuration file {sourcePath} must hold one JSON object; fix its contents.");
        }
        catch (JsonException e)
        {
            throw new ConfigurationException($"The configuration file {sourcePath} is not valid JSON ({e.Message}); fix it.", e);
        }
        var reader = new ConfigReader(root, environment, sourcePath);
        var config = new DevelopmentConfig
        {
            SourcePath = sourcePath,
            VerifyKey = reader.RequiredString("verifyKey"),
            EditorMessageId = reader.OptionalString("editorMessageId") ?? "",
            LogCustomerToken = reader.RequiredString("logCustomerToken"),
            LogCollectorBase = reader.RequiredString("logCollectorBase").TrimEnd('/'),
            ContentAddress = reader.RequiredString("contentAddress").TrimEnd('/'),
            BuildTarget = reader.OptionalString("buildTarget") ?? "Android",
            LoginServers = reader.StringMap(ServerTypeNames.Names, "loginServers"),
            AppStoreUrls = reader.StringListMap(["IOS_Global", "Android_Global"], "appStoreUrls"),
            LocalServerPort = reader.Int(16006, "localServerPort"),
            DevServer = reader.Has("devServer") || environment(VariableName("devServer", "identitySecret")) != null ? ReadDevServer(reader) : null,
        };
        config.Validate(reader);
        return config;
    }

    /// <summary>The login service address for a server type name, or null when none is configured.</summary>
    public string? LoginServerFor(string serverType) => LoginServers.TryGetValue(serverType, out var address) ? address : null;

    /// <summary>A description for logs: addresses and the server type, never a secret.</summary>
    public override string ToString() =>
        $"DevelopmentConfig {{ Source = {SourcePath}, ContentAddress = {ContentAddress}, LogCollectorBase = {LogCollectorBase}, " +
        $"LocalServerPort = {LocalServerPort}, ServerType = {DevServer?.ServerType ?? "(no server settings)"}, LoginServers = {LoginServers.Count}, " +
        "VerifyKey = <hidden>, LogCustomerToken = <hidden> }";

    private static DevServerSettings ReadDevServer(ConfigReader reader)
    {
        const string S = "devServer";
        return new DevServerSettings
        {
            ServerType = reader.OptionalString(S, "serverType") ?? ServerTypeNames.Local,
            IdentitySecret = reader.RequiredString(S, "identitySecret"),
            FacebookAppId = reader.OptionalString(S, "facebookAppId") ?? "",
            FacebookAppSecret = reader.OptionalString(S, "facebookAppSecret") ?? "",
            GatewayAddress = reader.OptionalString(S, "gatewayAddress") ?? "",
            District = reader.OptionalString(S, "district") ?? "1",
            DistrictName = reader.OptionalString(S, "districtName") ?? "",
            SessionLifetime = TimeSpan.FromHours(reader.Int(720, S, "sessionLifetimeHours")),
            IdentityTokenLifetime = TimeSpan.FromMinutes(reader.Int(60, S, "identityTokenLifetimeMinutes")),
            VersionPolicy = new VersionPolicySettings(
                ReadVersion(reader, S, "versionPolicy", "minimumVersion"),
                ReadVersion(reader, S, "versionPolicy", "liveVersion"),
                reader.Int(1, S, "versionPolicy", "bundle")),
            Maintenance = reader.BoolMap([ServerTypeNames.Live, ServerTypeNames.Staging], S, "maintenance"),
        };
    }

    private static ClientVersion ReadVersion(ConfigReader reader, params string[] path)
    {
        var text = reader.OptionalString(path) ?? "1.0.0.0";
        return ClientVersion.TryParse(text, out var version) ? version : throw reader.Invalid(path, "a version such as 1.0.0.0");
    }

    private void Validate(ConfigReader reader)
    {
        if (VerifyKey.Length != 32 || !VerifyKey.All(char.IsAsciiLetterOrDigit))
        {
            throw reader.Invalid(["verifyKey"], "32 letters and digits");
        }

        if (!Guid.TryParseExact(LogCustomerToken, "D", out _))
        {
            throw reader.Invalid(["logCustomerToken"], "a token in the form xxxxxxxx-xxxx-xxxx-xxxx-xxxxxxxxxxxx");
        }

        if (LocalServerPort is < 1 or > 65535)
        {
            throw reader.Invalid(["localServerPort"], "a port from 1 to 65535");
        }

        foreach (var (type, address) in LoginServers)
        {
            if (!ServerTypeNames.IsKnown(type))
            {
                throw reader.Invalid(["loginServers", type], "keyed by a server type (" + string.Join(", ", ServerTypeNames.Names) + ")");
            }

            AddressRules.RequireSecureUnlessLoopback(address, $"The login server of {type}");
        }
        AddressRules.RequireSecureUnlessLoopback(ContentAddress, "The content address");
        AddressRules.RequireSecureUnlessLoopback(LogCollectorBase, "The log collector address");
        if (DevServer != null)
        {
            ValidateDevServer(reader, DevServer);
        }
    }

    private static void ValidateDevServer(ConfigReader reader, DevServerSettings settings)
    {
        if (!ServerTypeNames.IsKnown(settings.ServerType))
        {
            throw reader.Invalid(["devServer", "serverType"], "a server type (" + string.Join(", ", ServerTypeNames.Names) + ")");
        }

        if (settings.IdentitySecret.Length < 32)
        {
            throw reader.Invalid(["devServer", "identitySecret"], "at least 32 characters");
        }

        if (settings.SessionLifetime <= TimeSpan.Zero || settings.IdentityTokenLifetime <= TimeSpan.Zero)
        {
            throw new ConfigurationException("The session and sign-in token lifetimes in devServer must be above 0; fix them.");
        }

        settings.VersionPolicy.Validate();
    }
}

namespace Embervale.Contracts.Configuration;

/// <summary>The development server's own settings (the "devServer" object of the configuration).</summary>
public sealed record DevServerSettings
{
    /// <summary>The environment the server stands in for; "LIVE" turns the developer paths off.</summary>
    public required string ServerType { get; init; }

    /// <summary>Key of the development sign-in tokens (HMAC-SHA256). Secret: never logged.</summary>
    public required string IdentitySecret { get; init; }

    /// <summary>The Facebook app's id, used to build the app access token of the picture requests.</summary>
    public required string FacebookAppId { get; init; }

    /// <summary>The Facebook app secret; it stays on the server, which builds the app access token. Secret.</summary>
    public required string FacebookAppSecret { get; init; }

    public required string GatewayAddress { get; init; }
    public required string District { get; init; }
    public required string DistrictName { get; init; }

    /// <summary>How long a login token stays valid.</summary>
    public required TimeSpan SessionLifetime { get; init; }

    /// <summary>How long a development sign-in token stays valid.</summary>
    public required TimeSpan IdentityTokenLifetime { get; init; }

    public required VersionPolicySettings VersionPolicy { get; init; }

    /// <summary>Maintenance flag per environment name ("LIVE", "STAGING", ...).</summary>
    public required IReadOnlyDictionary<string, bool> Maintenance { get; init; }

    public override string ToString() =>
        $"DevServerSettings {{ ServerType = {ServerType}, GatewayAddress = {GatewayAddress}, District = {District}, " +
        $"VersionPolicy = {VersionPolicy}, IdentitySecret = <hidden>, FacebookAppSecret = <hidden> }}";
}

/// <summary>The <c>Result</c> of the login and version answers.</summary>
public enum LoginResultCode
{
    DataError = 0,
    OK = 1,
    VersionLow = 2,
    VersionMatch = 3,
    VersionOver = 4,
    BundleUpdated = 5,
    GatewayOffline = 6,
    VerificationFailed = 7,
    Maintenance = 8,
}

/*
 * Names the integers sent as Result in the JSON answers; both sides compare bare numbers, so
 * renumbering one changes what a client understands.
 */
namespace Embervale.DevServer.Answers;

/// <summary>The <c>Result</c> codes of the login and version answers.</summary>
internal static class ResultCodes
{
    public const int DataError = 0;
    public const int Ok = 1;
    public const int VersionLow = 2;
    public const int VersionMatch = 3;
    public const int VersionOver = 4;
    public const int BundleUpdated = 5;
    public const int GatewayOffline = 6;
    public const int VerificationFailed = 7;
    public const int Maintenance = 8;
}

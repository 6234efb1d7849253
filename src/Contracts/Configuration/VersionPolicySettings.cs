namespace Embervale.Contracts.Configuration;

/// <summary>
/// What the login service accepts: clients below <see cref="MinimumVersion"/> must update, clients above
/// <see cref="LiveVersion"/> are newer than the service, and <see cref="Bundle"/> names the content bundle to use.
/// </summary>
public sealed record VersionPolicySettings(ClientVersion MinimumVersion, ClientVersion LiveVersion, int Bundle)
{
    /// <summary>Fails when the range is empty or the bundle is negative.</summary>
    public void Validate()
    {
        if (MinimumVersion.CompareTo(LiveVersion) > 0)
        {
            throw new ConfigurationException(
                $"The minimum version {MinimumVersion} is above the live version {LiveVersion}; lower the minimum or raise the live version.");
        }

        if (Bundle < 0)
        {
            throw new ConfigurationException($"The content bundle number {Bundle} is negative; use 0 or more.");
        }
    }
}

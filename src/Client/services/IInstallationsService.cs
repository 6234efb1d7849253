namespace Embervale.Client.Services;

/// <summary>The installations service: this installation's identifier.</summary>
public interface IInstallationsService
{
    Task<string> GetIdAsync();
}

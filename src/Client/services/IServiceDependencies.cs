namespace Embervale.Client.Services;

/// <summary>Checks that the analytics services can run on this device.</summary>
public interface IServiceDependencies
{
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
}

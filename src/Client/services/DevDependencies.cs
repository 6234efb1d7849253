namespace Embervale.Client.Services;

/// <summary>The desktop has everything the development services need; a test can choose another answer.</summary>
public sealed class DevDependencies(DependencyStatus status = DependencyStatus.Available) : IServiceDependencies
{
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() => status);
}

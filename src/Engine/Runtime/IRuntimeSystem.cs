namespace Embervale.Engine;

/// <summary>A system told which runtime it joined, for the work it does once there (registering with others).</summary>
public interface IRuntimeSystem
{
    /// <summary>Called by <see cref="EngineRuntime.AddSystem{T}"/> after the system took its slot.</summary>
    void Added(EngineRuntime runtime);
}

using Embervale.Engine;

namespace Gameplay.Entity.Models;

/// <summary>Where entity views get their model instances: made by address under a parent, given back by instance.</summary>
public interface IEntityModelSource
{
    /// <summary>
    /// Starts one instance of the template at <paramref name="address"/> as a child of <paramref name="parent"/>
    /// (local placement); <paramref name="completed"/> gets it, or null when it could not be made, on the main thread.
    /// </summary>
    void Instantiate(string address, Transform parent, Action<SceneObject?> completed);

    /// <summary>Gives an instance made here back (it is destroyed and its template reference dropped).</summary>
    void Release(SceneObject instance);
}

/*
 * Turns a template into a placed scene instance and answers for its later life. Instantiate checks
 * the types of the template and parent before creating anything, so a wrong type leaves no
 * instance behind, and then applies the requested pose. Destroy and IsAlive take that instance
 * back as a plain object.
 */
using Embervale.Engine.Templates;

namespace Embervale.Engine.Assets;

/// <summary>Instantiates <see cref="Template"/> assets into the scene; the asset system's default instantiator.</summary>
public sealed class TemplateAssetInstantiator : IAssetInstantiator
{
    public object Instantiate(object template, InstantiationParameters parameters, IAssetResolver assets)
    {
        if (template is not Template t)
        {
            throw new AssetException($"'{template}' is a {template.GetType().Name}, not a template; only templates can be instantiated.");
        }
        var parent = parameters.Parent switch
        {
            Transform transform => transform,
            SceneObject sceneObject => sceneObject.Transform,
            null => null,
            var other => throw new AssetException($"The parent of an instance must be a transform or a scene object, not a {other.GetType().Name}."),
        };
        var instance = t.Instantiate(parent, assets);
        var placed = instance.Transform;
        if (parameters.InWorldSpace)
        {
            // A missing part keeps the value the instance already has: with only Position given,
            // it moves to that world point and keeps its world rotation.
            placed.SetPositionAndRotation(parameters.Position ?? placed.Position, parameters.Rotation ?? placed.Rotation);
        }
        else
        {
            placed.LocalPosition = parameters.Position ?? placed.LocalPosition;
            placed.LocalRotation = parameters.Rotation ?? placed.LocalRotation;
        }
        return instance;
    }

    public void Destroy(object instance) => EngineObject.Destroy(instance as EngineObject);

    /// <summary>
    /// An instance still waiting to be destroyed already counts as dead.
    /// </summary>
    public bool IsAlive(object instance) => instance is EngineObject o && EngineObject.IsAlive(o) && !o.IsDestroyPending;
}

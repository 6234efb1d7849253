using Common;
using Embervale.Engine;

namespace Managers;

/// <summary>
/// Instantiation and release of the host's own windows: through the asset system once it is installed
/// (<see cref="LifecycleHooks.InstantiateAsync"/>), otherwise from the templates packed with the application.
/// </summary>
public static class StartupResources
{
    private const string PrefabSuffix = ".prefab";

    public static void InstantiateAsync(string address, Action<SceneObject?> arrived)
    {
        if (GameManager.Hooks.InstantiateAsync is { } instantiate)
        {
            instantiate(address, arrived);
            return;
        }
        arrived(InstantiateBuiltIn(address));
    }

    /// <summary>The packed template of an address ("UIPrefabs/LoginWindow.prefab" is "UIPrefabs/LoginWindow"), or null with a logged error.</summary>
    public static SceneObject? InstantiateBuiltIn(string address)
    {
        var path = address.EndsWith(PrefabSuffix, StringComparison.Ordinal) ? address[..^PrefabSuffix.Length] : address;
        if (!BuiltInResources.Exists(path, BuiltInResources.TemplateExtension))
        {
            LogUtil.Instance.Error($"The template \"{address}\" is neither in the content nor among the built-in resources ({BuiltInResources.Root}).");
            return null;
        }
        return BuiltInResources.LoadTemplate(path).Instantiate();
    }

    public static void Release(SceneObject instance)
    {
        if (GameManager.Hooks.ReleaseInstance is { } release)
        {
            release(instance);
            return;
        }
        EngineObject.Destroy(instance);
    }
}

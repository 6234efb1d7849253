using Common;
using Embervale.Client.Core;
using Embervale.Engine;
using Embervale.Engine.Templates;

namespace Managers;

/// <summary>
/// Instantiation and release of the host's own windows: through the asset system once it is installed
/// (<see cref="LifecycleHooks.InstantiateAsync"/>), otherwise from the templates packed with the application or,
/// in a development build, from <see cref="GameContext.DevelopmentTemplateFolder"/>.
/// </summary>
public static class StartupResources
{
    private const string PrefabSuffix = ".prefab";

    public static void InstantiateAsync(string address, Action<SceneObject?> arrived)
    {
        if (GameContext.Current.LifecycleHooks.InstantiateAsync is { } instantiate)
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
        if (BuiltInResources.Exists(path, BuiltInResources.TemplateExtension))
        {
            return BuiltInResources.LoadTemplate(path).Instantiate();
        }

        if (DevelopmentTemplate(path) is { } file)
        {
            return Template.FromJson(File.ReadAllText(file), file).Instantiate();
        }

        LogUtil.Instance.Error($"The template \"{address}\" is neither in the content nor among the built-in resources ({BuiltInResources.Root}).");
        return null;
    }

    private static string? DevelopmentTemplate(string path)
    {
        if (GameContext.Current.DevelopmentTemplateFolder is not { } folder || path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path))
        {
            return null;
        }

        var file = Path.Combine(folder, path + BuiltInResources.TemplateExtension);
        return File.Exists(file) ? file : null;
    }

    public static void Release(SceneObject instance)
    {
        if (GameContext.Current.LifecycleHooks.ReleaseInstance is { } release)
        {
            release(instance);
            return;
        }
        EngineObject.Destroy(instance);
    }
}

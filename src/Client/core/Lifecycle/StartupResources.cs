using Common;
using Embervale.Engine;
using Embervale.Engine.Templates;

namespace Managers;

/// <summary>
/// Instantiation and release of the host's own windows: through the asset system once it is installed
/// (<see cref="LifecycleHooks.InstantiateAsync"/>), otherwise from the templates packed with the application.
/// </summary>
public static class StartupResources
{
    private const string PrefabSuffix = ".prefab";

    /// <summary>
    /// A folder of content templates ("content/templates") used before the asset system is installed, so a
    /// development build shows the game's own screens; null in a build that downloads its content.
    /// </summary>
    public static string? DevelopmentTemplateFolder { get; set; }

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
        if (BuiltInResources.Exists(path, BuiltInResources.TemplateExtension))
            return BuiltInResources.LoadTemplate(path).Instantiate();
        if (DevelopmentTemplate(path) is { } file)
            return Template.FromJson(File.ReadAllText(file), file).Instantiate();
        LogUtil.Instance.Error($"The template \"{address}\" is neither in the content nor among the built-in resources ({BuiltInResources.Root}).");
        return null;
    }

    private static string? DevelopmentTemplate(string path)
    {
        if (DevelopmentTemplateFolder is not { } folder || path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path))
            return null;
        var file = Path.Combine(folder, path + BuiltInResources.TemplateExtension);
        return File.Exists(file) ? file : null;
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

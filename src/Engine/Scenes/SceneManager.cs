using Embervale.Engine.Templates;

namespace Embervale.Engine;

/// <summary>
/// Loaded scenes, the active one, and the persistent scene that holds objects kept across single loads. Scene
/// documents come from <see cref="SceneSource"/> (by default the built-in resources, "Scenes/{name}").
/// A load asked for during a frame completes at the end of that frame.
/// </summary>
public static class SceneManager
{
    private static readonly List<Scene> Loaded = new();
    private static readonly List<(string Name, LoadSceneMode Mode)> PendingLoads = new();
    private static Scene? _active;
    private static Scene? _persistent;
    private static int _nextHandle = 1;

    /// <summary>Raised after the active scene changed: (previous, current).</summary>
    public static event Action<Scene?, Scene>? ActiveSceneChanged;

    /// <summary>Raised after a scene finished loading.</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Finds a scene document by name.</summary>
    public static Func<string, TemplateDocument?> SceneSource { get; set; } = DefaultSceneSource;

    public static Scene? ActiveScene => _active;

    public static IReadOnlyList<Scene> LoadedScenes => Loaded;

    /// <summary>Asks for a scene load; during a frame it completes at the end of the frame, otherwise at once.</summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (EngineRuntime.Current is { IsRunningFrame: true })
        {
            PendingLoads.Add((name, mode));
            return;
        }

        LoadSceneNow(name, mode);
    }

    /// <summary>The active scene, creating an empty one when nothing is loaded yet.</summary>
    public static Scene EnsureActiveScene() => _active ?? CreateScene("Main");

    /// <summary>Creates an empty scene and makes it active when none is.</summary>
    public static Scene CreateScene(string name)
    {
        var scene = new Scene(name, _nextHandle++);
        Loaded.Add(scene);
        if (_active is null)
        {
            SetActiveScene(scene);
        }

        return scene;
    }

    public static void SetActiveScene(Scene scene)
    {
        if (_active == scene)
        {
            return;
        }

        var previous = _active;
        _active = scene;
        ActiveSceneChanged?.Invoke(previous, scene);
    }

    public static void LoadSceneNow(string name, LoadSceneMode mode)
    {
        var document = SceneSource(name) ?? throw new TemplateException(name, "$", $"Scene \"{name}\" was not found.");
        if (mode == LoadSceneMode.Single)
        {
            foreach (var scene in Loaded.ToArray())
            {
                if (scene != _persistent)
                {
                    Unload(scene);
                }
            }
        }

        var loaded = new Scene(name, _nextHandle++);
        Loaded.Add(loaded);
        var previousActive = _active;
        if (mode == LoadSceneMode.Single || _active is null)
        {
            _active = loaded;
        }

        TemplateInstantiator.InstantiateScene(document, loaded);
        SceneLoaded?.Invoke(loaded, mode);
        if (_active == loaded && previousActive != loaded)
        {
            ActiveSceneChanged?.Invoke(previousActive, loaded);
        }
    }

    internal static void MoveToPersistentScene(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        _persistent ??= CreatePersistentScene();
        if (root.Scene == _persistent)
        {
            return;
        }

        root.Scene?.RemoveRoot(root);
        _persistent.AddRoot(root);
        root.SetSceneRecursive(_persistent);
    }

    internal static SceneObject? FindObject(string name)
    {
        foreach (var scene in Loaded)
        {
            foreach (var root in scene.RootObjects)
            {
                var found = FindIn(root, name);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    internal static void ProcessPendingLoads()
    {
        while (PendingLoads.Count > 0)
        {
            var (name, mode) = PendingLoads[0];
            PendingLoads.RemoveAt(0);
            try
            {
                LoadSceneNow(name, mode);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"Loading scene \"{name}\"");
            }
        }
    }

    /// <summary>Destroys every object of every scene, persistent one included, and forgets the scenes.</summary>
    internal static void Reset()
    {
        foreach (var scene in Loaded.ToArray())
        {
            Unload(scene);
        }

        Loaded.Clear();
        PendingLoads.Clear();
        _active = null;
        _persistent = null;
        ActiveSceneChanged = null;
        SceneLoaded = null;
        SceneSource = DefaultSceneSource;
    }

    private static Scene CreatePersistentScene()
    {
        var scene = new Scene("DontDestroyOnLoad", _nextHandle++);
        Loaded.Add(scene);
        return scene;
    }

    private static void Unload(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray())
        {
            EngineObject.DestroyImmediate(root);
        }

        scene.IsLoaded = false;
        Loaded.Remove(scene);
    }

    private static SceneObject? FindIn(SceneObject obj, string name)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy)
        {
            return null;
        }

        if (obj.Name == name)
        {
            return obj;
        }

        foreach (var child in obj.Transform.Children)
        {
            var found = FindIn(child.SceneObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static TemplateDocument? DefaultSceneSource(string name)
        => BuiltInResources.Exists($"Scenes/{name}", BuiltInResources.TemplateExtension)
            ? BuiltInResources.LoadTemplate($"Scenes/{name}").Document
            : null;
}

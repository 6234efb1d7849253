using Embervale.Engine.Templates;

namespace Embervale.Engine;

/// <summary>
/// One runtime's scenes: the loaded ones, the active one, and the persistent scene that holds objects kept across
/// single loads. Scene documents come from <see cref="SceneSource"/> (by default the built-in resources,
/// "Scenes/{name}"). A load asked for during a frame completes at the end of that frame.
/// </summary>
public sealed class SceneSystem
{
    private readonly EngineRuntime _runtime;
    private readonly List<Scene> _loaded = new();
    private readonly List<(string Name, LoadSceneMode Mode)> _pendingLoads = new();
    private Scene? _active;
    private Scene? _persistent;
    private int _nextHandle = 1;

    internal SceneSystem(EngineRuntime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>Raised after the active scene changed: (previous, current).</summary>
    public event Action<Scene?, Scene>? ActiveSceneChanged;

    /// <summary>Raised after a scene finished loading.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Finds a scene document by name.</summary>
    public Func<string, TemplateDocument?> SceneSource { get; set; } = DefaultSceneSource;

    public Scene? ActiveScene => _active;

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>Asks for a scene load; during a frame it completes at the end of the frame, otherwise at once.</summary>
    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (_runtime.IsRunningFrame)
        {
            _pendingLoads.Add((name, mode));
            return;
        }

        LoadSceneNow(name, mode);
    }

    /// <summary>
    /// Unloads a loaded scene: its objects are destroyed (at the end of the frame when asked during one) and it is
    /// no longer found. The persistent scene cannot be unloaded. When the active scene goes, the most recently
    /// loaded other scene becomes active.
    /// </summary>
    public void UnloadScene(Scene scene)
    {
        if (scene == _persistent)
        {
            throw new InvalidOperationException("The scene that keeps objects across loads cannot be unloaded.");
        }

        if (!_loaded.Contains(scene))
        {
            return;
        }

        var roots = scene.RootObjects.ToArray();
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        foreach (var root in roots)
        {
            if (_runtime.IsRunningFrame)
            {
                EngineObject.Destroy(root);
            }
            else
            {
                EngineObject.DestroyImmediate(root);
            }
        }

        if (_active == scene)
        {
            var next = _loaded.LastOrDefault(s => s != _persistent);
            _active = null;
            if (next is not null)
            {
                SetActiveScene(next);
            }
        }
    }

    /// <summary>The active scene, creating an empty one when nothing is loaded yet.</summary>
    public Scene EnsureActiveScene() => _active ?? CreateScene("Main");

    /// <summary>Creates an empty scene and makes it active when none is.</summary>
    public Scene CreateScene(string name)
    {
        var scene = NewScene(name);
        if (_active is null)
        {
            SetActiveScene(scene);
        }

        return scene;
    }

    public void SetActiveScene(Scene scene)
    {
        if (_active == scene)
        {
            return;
        }

        var previous = _active;
        _active = scene;
        ActiveSceneChanged?.Invoke(previous, scene);
    }

    public void LoadSceneNow(string name, LoadSceneMode mode)
    {
        using var scope = _runtime.Enter();
        var document = SceneSource(name) ?? throw new TemplateException(name, "$", $"Scene \"{name}\" was not found.");
        if (mode == LoadSceneMode.Single)
        {
            foreach (var scene in _loaded.ToArray())
            {
                if (scene != _persistent)
                {
                    Unload(scene);
                }
            }
        }

        var loaded = NewScene(name);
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

    internal void MoveToPersistentScene(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        _persistent ??= NewScene("DontDestroyOnLoad");
        if (root.Scene == _persistent)
        {
            return;
        }

        root.Scene?.RemoveRoot(root);
        _persistent.AddRoot(root);
        root.SetSceneRecursive(_persistent);
    }

    internal SceneObject? FindObject(string name)
    {
        foreach (var scene in _loaded)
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

    internal void ProcessPendingLoads()
    {
        while (_pendingLoads.Count > 0)
        {
            var (name, mode) = _pendingLoads[0];
            _pendingLoads.RemoveAt(0);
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
    internal void Clear()
    {
        foreach (var scene in _loaded.ToArray())
        {
            Unload(scene);
        }

        _loaded.Clear();
        _pendingLoads.Clear();
        _active = null;
        _persistent = null;
        ActiveSceneChanged = null;
        SceneLoaded = null;
        SceneSource = DefaultSceneSource;
    }

    private Scene NewScene(string name)
    {
        var scene = new Scene(name, _nextHandle++, _runtime);
        _loaded.Add(scene);
        return scene;
    }

    private void Unload(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray())
        {
            EngineObject.DestroyImmediate(root);
        }

        scene.IsLoaded = false;
        _loaded.Remove(scene);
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

namespace Embervale.Engine;

/// <summary>A loaded scene: an ordered list of root objects.</summary>
public sealed class Scene
{
    private readonly SiblingList<SceneObject> _roots = new();

    internal Scene(string name, int handle, EngineRuntime runtime)
    {
        Name = name;
        Handle = handle;
        Runtime = runtime;
    }

    public string Name { get; }

    public int Handle { get; }

    /// <summary>The runtime whose scene system holds this scene.</summary>
    public EngineRuntime Runtime { get; }

    public bool IsLoaded { get; internal set; } = true;

    /// <summary>Live root objects in order.</summary>
    public IReadOnlyList<SceneObject> RootObjects => _roots;

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int IndexOfRoot(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index) => _roots.Move(obj, index);

    public override string ToString() => Name;
}
